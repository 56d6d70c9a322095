/*
 * Opens each menu and level panel in a fresh MenuWorld at each window size and measures its
 * buttons against the screen, the banners and what a pointer would hit. The two tests walk the
 * tables of panels, whose entries pair a path with the taps that lead there, and hand each one to
 * Check. Check sets the resolution, opens the panel, lets it settle and adds what it finds to a
 * shared list of faults, so one run reports the faulty buttons of several panels together.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Furrowfield.Game.Tests.Menu;
using Xunit;

namespace Furrowfield.Game.Tests.Layout;

/// <summary>
/// Every panel at every window size from 800 x 600 to 2560 x 1440, with the banner the game shows there: each
/// button on show lies whole on the screen, under no banner, and a press at its middle reaches it.
/// </summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class BannerLayoutTests
{
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1280, 1024 }, { 1366, 768 }, { 1920, 1080 }, { 2560, 1080 }, { 2560, 1440 },
    };

    // Each panel with the part of the screen on top once it is open (a card over a dimmed panel takes the pointer alone).
    static readonly (string Name, string Top, Action<MenuWorld> Open)[] MenuPanels =
    [
        ("main menu", "/Canvas/MainPanel", w => { }),
        ("missions", "/Canvas/MissionPanel", w => w.Tap("/Canvas/MainPanel/Play")),
        ("level grid", "/Canvas/LevelPanel", w => w.Tap("/Canvas/MainPanel/Levels")),
        ("level grid page 2", "/Canvas/LevelPanel", w => { w.Tap("/Canvas/MainPanel/Levels"); w.Tap("/Canvas/LevelPanel/NextGroup"); }),
        ("help card", "/Canvas/Help", w => w.Tap("/Canvas/MainPanel/HowToPlay")),
        ("help card page 2", "/Canvas/Help", w => { w.Tap("/Canvas/MainPanel/HowToPlay"); w.Menu.next1(); }),
        ("help card page 3", "/Canvas/Help", w => { w.Tap("/Canvas/MainPanel/HowToPlay"); w.Menu.next1(); w.Menu.next2(); }),
        ("shop", "/Canvas/Shop", w => { w.Tap("/Canvas/MainPanel/Levels"); w.Tap("/Canvas/LevelPanel/ShopButton"); }),
        ("no video", "/Canvas/NoVideo", w => { w.Tap("/Canvas/MainPanel/Levels"); w.Find("/Canvas/NoVideo").Switch(true); }),
        ("garage", "/Canvas/Garage", w => w.Tap("/Canvas/MainPanel/GarageButton")),
    ];

    /// <summary>
    /// The empty action stands for the panel already open when the level scene starts; the other
    /// entries press Start first, directly or through ShowEnd.
    /// </summary>
    static readonly (string Name, string Top, Action<MenuWorld> Open)[] LevelPanels =
    [
        ("job panel", "/Canvas/InstructionPanel", w => { }),
        ("driving", "/Canvas/CanvasVehicle", w => w.Tap("/Canvas/InstructionPanel/Start")),
        ("pause", "/Canvas/Paused", w => { w.Tap("/Canvas/InstructionPanel/Start"); w.Tap("/Canvas/CanvasVehicle/Pause"); }),
        ("level won", "/Canvas/LevelCompletePanel", w => ShowEnd(w, "/Canvas/LevelCompletePanel")),
        ("level lost", "/Canvas/GameOverPanel", w => ShowEnd(w, "/Canvas/GameOverPanel")),
    ];

    static void ShowEnd(MenuWorld w, string panel)
    {
        // No level is played to its end here: the panel is switched on by hand, so the banner has
        // to be asked for by hand as well.
        w.Tap("/Canvas/InstructionPanel/Start");
        w.Find(panel).Switch(true);
        AdsScript.instance!.ShowBanner("BottomLeft");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_menu_button_is_on_screen_clear_of_the_banner_and_pressable(int width, int height)
    {
        var faults = new List<string>();
        foreach (var (name, top, open) in MenuPanels)
        {
            // A new world for each panel, so the taps that opened one leave nothing open or
            // changed for the next.
            using var w = new MenuWorld(ads: s => s.VideoFill = 0);
            Check(w, width, height, name, top, open, faults);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_level_button_is_on_screen_clear_of_the_banner_and_pressable(int width, int height)
    {
        var faults = new List<string>();
        foreach (var (name, top, open) in LevelPanels)
        {
            using var w = new MenuWorld(ads: s => { s.VideoFill = 0; s.InterstitialFill = 0; }, scene: "Furrowfield");
            Check(w, width, height, name, top, open, faults);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    static void Check(MenuWorld w, int width, int height, string name, string top, Action<MenuWorld> open, List<string> faults)
    {
        // The size is set and ticked before the panel is opened, because opening it taps buttons,
        // which must already lie where this size puts them.
        Screen.SetResolution(width, height, false);
        w.Tick(2);
        open(w);
        // Slide-ins and the banner's load settle.
        for (int i = 0; i < 90; i++) w.Runtime.Tick(MenuWorld.Frame);
        var banners = new List<Rect>();
        var overlay = w.Runtime.FindByPath("/AdNetwork/Banners");
        if (overlay != null)
            foreach (var img in overlay.GetComponentsInChildren<Image>())
                if (img.SceneObject.Transform.Parent == overlay.Transform) banners.Add(img.ScreenRect);
        // Without a banner the overlap test below would pass with nothing tested, so one is
        // required everywhere but on the job panel.
        Assert.True(banners.Count > 0 || name == "job panel", $"{name} at {width} x {height}: no banner to keep clear of");
        int buttons = 0;
        {
            var panel = w.Find(top);
            Assert.True(panel.ActiveInTree, $"{name}: {top} is not on show");
            foreach (var widget in panel.GetComponentsInChildren<Widget>())
            {
                if (!widget.CanPress) continue;
                buttons++;
                var r = widget.ScreenRect;
                string what = $"{name} at {width} x {height}: {widget.SceneObject.Path} {r}";
                // Half a pixel is allowed for rounding: at a width of 800 a right edge at 800.4
                // passes and one at 800.6 is a fault.
                if (r.X < -0.5f || r.Y < -0.5f || r.XMax > width + 0.5f || r.YMax > height + 0.5f) faults.Add(what + " is not whole on the screen");
                foreach (var b in banners)
                    if (r.X < b.XMax && b.X < r.XMax && r.Y < b.YMax && b.Y < r.YMax) faults.Add(what + " lies under the banner " + b);
                var hit = UISystem.Raycast(r.Center);
                // The ray may strike a graphic inside the button, such as its label, so the search
                // climbs from there to the nearest widget before comparing.
                var reached = hit as Widget ?? hit?.GetComponentInParent<Widget>();
                if (reached != widget) faults.Add(what + " is covered at its middle by " + (hit?.SceneObject.Path ?? "nothing"));
            }
        }
        // A panel in which no widget can be pressed would give no faults, so it is failed here and
        // not taken as good.
        Assert.True(buttons > 0, $"{name}: no button on show");
    }
}
