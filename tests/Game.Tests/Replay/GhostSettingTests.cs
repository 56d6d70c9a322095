/*
 * Opens the settings panel at its camera page, taps the ghost value twice, and follows the choice
 * through the label, the save store and GhostSettings.On.
 */
using Furrowfield.Engine;
using Furrowfield.Game.Tests.Menu;
using Xunit;

namespace Furrowfield.Game.Tests.Replay;

/// <summary>The settings panel's camera page turns the ghost of the best run off and on again, in the save store.</summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class GhostSettingTests
{
    [Fact]
    public void The_camera_page_turns_ghosts_off_and_on_in_the_save_store()
    {
        using var w = new MenuWorld(scene: "menu", ads: a => a.InterstitialFill = 0);
        w.Find("/Canvas/Settings").GetComponent<SettingsPanel>()!.OpenPage("Camera");
        w.Tick();
        var value = w.Find("/Canvas/Settings/Pages/Camera/Ghost/Value");
        Assert.Equal("On", value.GetComponentInChildren<Text>()!.Value);
        value.GetComponent<Button>()!.Tap();
        w.Tick();
        // The store holds the choice the other way round from the label: GhostsHidden under the
        // GhostsOff key is what makes GhostSettings.On false and the label read "Off".
        Assert.Equal(SaveKeys.GhostsHidden, SaveStore.GetInt(SaveKeys.GhostsOff));
        Assert.False(GhostSettings.On);
        Assert.Equal("Off", value.GetComponentInChildren<Text>()!.Value);
        value.GetComponent<Button>()!.Tap();
        w.Tick();
        Assert.True(GhostSettings.On);
    }
}
