/*
 * Opens one panel per table row, in the menu or the gameplay scene, and drives it with simulated
 * keys to see where the focus ring starts, whether it stays inside and where the way back leads.
 * MenuPanels supplies the rows, Press sends the keys and Under judges where the focus landed.
 * Input and UISystem hold their state in statics, so the class joins the ProcessWide collection,
 * whose tests xUnit does not run in parallel with one another.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Menu;

/// <summary>Every panel of the menu and the gameplay scene takes the keys and the d-pad: the ring starts on it and stays in it.</summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class FocusPanelTests
{
    /// <summary>
    /// One frame sees the key down and a second sees it up, so sending the same key again counts as
    /// a new press.
    /// </summary>
    static void Press(MenuWorld w, KeyCode k)
    {
        Input.SetKeyState(k, true);
        w.Tick();
        Input.SetKeyState(k, false);
        w.Tick();
    }

    /// <summary>
    /// Climbs from the widget through its parents, with the panel itself counting as inside. With
    /// no focused widget the loop never runs and the answer is false, so a lost focus fails the
    /// test too.
    /// </summary>
    static bool Under(Widget? widget, SceneObject panel)
    {
        for (var t = widget?.SceneObject.Transform; t != null; t = t.Parent)
            if (t.SceneObject == panel) return true;
        return false;
    }

    public static TheoryData<string, string, string, string?> MenuPanels => new()
    {
        // scene, panel shown, where the ring starts, what Escape (or B) brings back (null: nothing)
        { "menu", "/Canvas/MainPanel", "/Canvas/MainPanel/Play", null },
        { "menu", "/Canvas/MissionPanel", "/Canvas/MissionPanel/Cards/Mission1", "/Canvas/MainPanel" },
        { "menu", "/Canvas/LevelPanel", "/Canvas/LevelPanel/Group0/L0", "/Canvas/MissionPanel" },
        { "menu", "/Canvas/Garage", "/Canvas/Garage/PlayButton", "/Canvas/LevelPanel" },
        { "menu", "/Canvas/Help", "/Canvas/Help/Card/Next1", "/Canvas/MainPanel" },
        { "menu", "/Canvas/Shop", "/Canvas/Shop/Card/WatchVideo", "/Canvas/MainPanel" },
        { "menu", "/Canvas/NoVideo", "/Canvas/NoVideo/Card/Ok", "/Canvas/MainPanel" },
        { "menu", "/Canvas/Settings", "/Canvas/Settings/Tabs/Sound", "/Canvas/MainPanel" },
        { "Furrowfield", "/Canvas/InstructionPanel", "/Canvas/InstructionPanel/Start", null },
        { "Furrowfield", "/Canvas/Paused", "/Canvas/Paused/Resume", null },
        { "Furrowfield", "/Canvas/LevelCompletePanel", "/Canvas/LevelCompletePanel/Next", null },
        { "Furrowfield", "/Canvas/GameOverPanel", "/Canvas/GameOverPanel/Reload", null },
    };

    [Theory, MemberData(nameof(MenuPanels))]
    public void Each_panel_puts_the_ring_on_its_first_button_the_arrows_keep_it_inside_and_Escape_goes_back(string scene, string panel, string first, string? back)
    {
        using var w = new MenuWorld(scene: scene, ads: a => a.InterstitialFill = 0);
        var shown = w.Find(panel);
        // The settings panel is opened through its own component, while the other panels are only
        // switched on.
        if (panel == "/Canvas/Settings") shown.GetComponent<SettingsPanel>()!.Open();
        else shown.Switch(true);
        w.RunGameSeconds(0.8);   // panels that slide in have arrived
        // This first press must leave the ring on the starting button and not one step past it.
        Press(w, KeyCode.PadDown);
        Assert.Equal(first, UISystem.Focused?.SceneObject.Path);
        Assert.True(UISystem.FocusRingShown);
        foreach (var k in new[] { KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.PadDown, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.PadRight })
        {
            Press(w, k);
            Assert.True(Under(UISystem.Focused, shown), $"{k} took the ring to {UISystem.Focused?.SceneObject.Path}, outside {panel}");
        }
        // Rows with a null last column stop here and claim nothing about going back.
        if (back == null) return;
        Press(w, KeyCode.PadEast);
        Assert.False(w.Active(panel));
        Assert.True(w.Active(back));
    }
}
