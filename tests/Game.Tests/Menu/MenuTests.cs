/*
 * Boots the real menu and taps its widgets by scene path, then reads back active objects, saved
 * values, ad records and log lines; the second class exercises MenuLinks alone on a settings file
 * it writes. All of this rests on static state (store, volume, ads, links), so both classes join
 * the ProcessWide collection and xUnit does not run them beside each other. Scene tests hold a
 * MenuWorld in a using, and its callback is the place to change saved values or links before the
 * first scene loads. Link settings are cached, so a changed file path needs a Reload around it.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Menu;

/// <summary>The menu controller's panels, sound, links and level start, on the real menu scene.</summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class MenuPanelTests
{
    [Fact]
    public void The_menu_opens_on_its_main_panel_and_after_the_next_level_button_on_its_level_panel_once()
    {
        using var w = new MenuWorld();
        Assert.True(w.Active("/Canvas/MainPanel"));
        Assert.False(w.Active("/Canvas/LevelPanel"));

        // The flag is static, so it survives the scene load and reaches the menu being opened.
        // Opening lowers it again, which is why the second load below shows the main panel.
        PauseGame.IsNextLevelButtonClick = true;
        w.Load("Main");
        Assert.True(w.Active("/Canvas/LevelPanel"));
        Assert.False(w.Active("/Canvas/MainPanel"));
        Assert.False(PauseGame.IsNextLevelButtonClick);
        // The expected text ends in a space, so a line that names a mission after it would not
        // match.
        Assert.Contains(w.LogLines(), l => l.EndsWith("level sel mission "));

        w.Load("Main");                                  // the flag was lowered: the main panel again
        Assert.True(w.Active("/Canvas/MainPanel"));
        Assert.False(w.Active("/Canvas/LevelPanel"));
    }

    [Theory]
    [InlineData(0, 0.37f, true, false)]      // never chosen: the scene's indicators and the volume stay
    [InlineData(1, 1f, true, false)]
    [InlineData(2, 0f, false, true)]
    public void The_saved_sound_choice_sets_the_indicators_and_the_master_volume_when_the_menu_opens(int saved, float volume, bool onShown, bool offShown)
    {
        // The callback runs before Boot loads, so both values are in place when the menu reads
        // them. 0.37 is a volume neither choice sets, so the row for 0 can tell an untouched
        // volume from one set to 0 or 1.
        using var w = new MenuWorld(() => { SaveStore.SetInt(SaveKeys.SoundCheck, saved); AudioListener.Volume = 0.37f; });
        Assert.Equal(volume, AudioListener.Volume);
        Assert.Equal(onShown, w.Active("/Canvas/MainPanel/SoundOn"));
        Assert.Equal(offShown, w.Active("/Canvas/MainPanel/SoundOff"));
    }

    [Fact]
    public void The_sound_button_mutes_and_unmutes_and_stores_the_choice()
    {
        using var w = new MenuWorld();
        w.Tap("/Canvas/MainPanel/SoundOn");              // shows "on": a tap turns the sound off
        // Off is stored as 2 and on as 1, never as 0, because 0 means that no choice was made.
        Assert.Equal((0f, 2), (AudioListener.Volume, SaveStore.GetInt(SaveKeys.SoundCheck)));
        Assert.False(w.Active("/Canvas/MainPanel/SoundOn"));
        Assert.True(w.Active("/Canvas/MainPanel/SoundOff"));
        w.Tap("/Canvas/MainPanel/SoundOff");
        Assert.Equal((1f, 1), (AudioListener.Volume, SaveStore.GetInt(SaveKeys.SoundCheck)));
        Assert.True(w.Active("/Canvas/MainPanel/SoundOn"));
        Assert.False(w.Active("/Canvas/MainPanel/SoundOff"));
    }

    [Fact]
    public void Panels_follow_their_buttons_and_a_mission_shows_exactly_its_group_over_the_mission_panel()
    {
        using var w = new MenuWorld();
        w.Tap("/Canvas/MainPanel/Play");
        Assert.Equal((false, true), (w.Active("/Canvas/MainPanel"), w.Active("/Canvas/MissionPanel")));
        Assert.Equal(AdPosition.BottomRight, AdsScript.instance!.bannerView!.Position);

        w.Tap("/Canvas/MissionPanel/Cards/Mission2");
        Assert.True(w.Active("/Canvas/LevelPanel"));
        // Asks for the object's own flag, where w.Active asks for the whole tree: the mission
        // panel must stay switched on under the level panel, or Back would have nothing to return
        // to.
        Assert.True(w.Find("/Canvas/MissionPanel").Active);
        // Missions count from 1 and groups from 0, so Mission2 shows Group1.
        Assert.Equal((false, true), (w.Active("/Canvas/LevelPanel/Group0"), w.Active("/Canvas/LevelPanel/Group1")));

        w.Tap("/Canvas/LevelPanel/Back");                // back to the mission panel: only the level panel goes
        Assert.Equal((true, false), (w.Active("/Canvas/MissionPanel"), w.Active("/Canvas/LevelPanel")));
        w.Tap("/Canvas/MissionPanel/Back");
        Assert.Equal((true, false), (w.Active("/Canvas/MainPanel"), w.Active("/Canvas/MissionPanel")));

        w.Tap("/Canvas/MainPanel/Levels");
        Assert.Equal((false, true), (w.Active("/Canvas/MainPanel"), w.Active("/Canvas/LevelPanel")));
        // The count before the tap is the index of the ad that the tap adds; if Home showed none,
        // the lookup below would throw.
        int shownBefore = AdNetwork.FullScreenAds.Count;
        w.Tap("/Canvas/LevelPanel/Home");
        Assert.Equal((true, false), (w.Active("/Canvas/MainPanel"), w.Active("/Canvas/LevelPanel")));
        Assert.Equal(FullScreenAdKind.Interstitial, AdNetwork.FullScreenAds[shownBefore].Kind);
        Assert.Equal(AdPosition.BottomRight, Assert.Single(AdNetwork.Banners).Position);
    }

    [Fact]
    public void The_group_arrows_switch_between_groups_0_and_1_and_show_only_the_way_back()
    {
        using var w = new MenuWorld();
        w.Tap("/Canvas/MainPanel/Levels");
        Assert.Equal((true, false, false, true), Groups(w));
        w.Tap("/Canvas/LevelPanel/NextGroup");
        Assert.Equal((false, true, true, false), Groups(w));
        w.Tap("/Canvas/LevelPanel/PrevGroup");
        Assert.Equal((true, false, false, true), Groups(w));
    }

    /// <summary>
    /// The order is Group0, Group1, PrevGroup, NextGroup, so (true, false, false, true) means group
    /// 0 is shown with only the forward arrow.
    /// </summary>
    static (bool, bool, bool, bool) Groups(MenuWorld w) => (w.Active("/Canvas/LevelPanel/Group0"), w.Active("/Canvas/LevelPanel/Group1"),
        w.Active("/Canvas/LevelPanel/PrevGroup"), w.Active("/Canvas/LevelPanel/NextGroup"));

    [Theory]
    [InlineData("Back1", "Page1", "Next1")]
    [InlineData("next1", "Page2", "Next2 Back1")]
    [InlineData("Back2", "Page2", "Next2 Back1")]
    [InlineData("next2", "Page3", "Back2")]
    public void Each_pager_handler_leaves_exactly_its_page_and_arrows_visible(string handler, string page, string arrows)
    {
        using var w = new MenuWorld();
        // The help card has to be open first, since w.Active is true only when the parents are
        // active too.
        w.Tap("/Canvas/MainPanel/HowToPlay");
        // The handler's name comes from the row, so it is called by reflection. Case matters:
        // next1 is a method, while Next1 is the arrow object. A misspelt name gives null and fails
        // here.
        typeof(MenuController).GetMethod(handler)!.Invoke(w.Menu, null);
        foreach (var p in new[] { "Page1", "Page2", "Page3" })
            Assert.Equal(p == page, w.Active("/Canvas/Help/Card/" + p));
        // The row lists the arrows split by spaces, and each of the four is compared with it, so
        // an arrow left on by mistake fails as surely as one missing.
        var wanted = arrows.Split(' ');
        foreach (var a in new[] { "Next1", "Next2", "Back1", "Back2" })
            Assert.Equal(wanted.Contains(a), w.Active("/Canvas/Help/Card/" + a));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    [InlineData(10, 1)]
    [InlineData(13, 0)]
    [InlineData(17, 0)]
    [InlineData(19, 1)]
    public void setlevel_stores_the_level_and_its_vehicle_and_loads_the_gameplay_scene_3_seconds_later(int level, int vehicle)
    {
        using var w = new MenuWorld();
        w.Tap("/Canvas/MainPanel/Levels");
        // Called directly and not through a level button, so no purchase is needed and a locked
        // level can be started. The vehicle follows from the level alone: 2 gives vehicle 1, 4
        // gives vehicle 0.
        w.Menu.setlevel(level);
        Assert.Equal((level, vehicle), (SaveStore.GetInt(SaveKeys.LevelToPlay), SaveStore.GetInt(SaveKeys.CarNo)));
        Assert.NotEqual(SaveKeys.Open, SaveStore.GetInt("Level1"));   // starting level 3 does not open level 1
        Assert.True(w.Active("/Canvas/Loding"));
        Assert.False(w.Active("/Canvas/LevelPanel"));
        Assert.Contains(w.LogLines(), l => l.EndsWith("level sel " + level));
        // The two runs close in on the 3 seconds from both sides: 2.95 s is 177 frames and still
        // the menu, and 6 more frames make 3.05 s, when the gameplay scene must be active.
        w.RunGameSeconds(2.95);
        Assert.Equal("menu", Scenes.ActiveSceneName);
        w.RunGameSeconds(0.1);
        Assert.Equal("Furrowfield", Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Keep this order in step with the rate, more and privacy arguments, because the two are
    /// compared position by position.
    /// </summary>
    static readonly string[] LinkButtons = ["/Canvas/MainPanel/Rate", "/Canvas/MainPanel/MoreGames", "/Canvas/MainPanel/Privacy"];

    /// <summary>
    /// The last two rows show what hides a button although its line is present: an example host, a
    /// host ending in .invalid, a file address or an empty value. The last row also shows that one
    /// bad line does not hide its neighbours.
    /// </summary>
    [Theory]
    [InlineData("", false, false, false)]
    [InlineData("rate = https://store.furrowfield.net/rate", true, false, false)]
    [InlineData("rate = https://store.furrowfield.net/rate\nmore_games = http://furrowfield.net/games\nprivacy = https://furrowfield.net/privacy", true, true, true)]
    [InlineData("rate = https://example.com/store\nmore_games = https://www.example.org/x\nprivacy = file:///etc/passwd", false, false, false)]
    [InlineData("rate = \nmore_games = https://shop.invalid/\nprivacy = https://furrowfield.net/privacy", false, false, true)]
    public void A_link_button_shows_only_when_its_link_is_set_and_opens_that_address(string settings, bool rate, bool more, bool privacy)
    {
        string dir = Path.Combine(Path.GetTempPath(), "furrowfield-links-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "menu.settings"), settings);
        try
        {
            // The path is set in the callback because MenuWorld reloads the links before calling
            // it and loads the first scene after it, so the menu reads this file.
            using var w = new MenuWorld(() => MenuLinks.FileOverride = Path.Combine(dir, "menu.settings"));
            w.Tick(2);
            Assert.Equal([rate, more, privacy], LinkButtons.Select(w.Active).ToArray());
            // Where is lazy, so each button is asked whether it shows just before its tap. A tap
            // that hid a later button would make the count below come out short.
            foreach (var button in LinkButtons.Where(w.Active)) w.Tap(button);
            Assert.Equal(new[] { rate, more, privacy }.Count(b => b), w.Opened.Count);
            Assert.All(w.Opened, a => Assert.DoesNotContain("example", a));
            // The row closes up: the buttons on show sit one spacing apart, centred.
            var xs = new[] { "/Canvas/MainPanel/SoundOn", "/Canvas/MainPanel/Rate", "/Canvas/MainPanel/MoreGames", "/Canvas/MainPanel/Privacy", "/Canvas/MainPanel/Quit" }
                .Where(w.Active).Select(p => w.Find(p).GetComponent<UIRect>()!.AnchoredPosition.X).ToArray();
            // With all three links there are five buttons, at -320, -160, 0, 160 and 320; with
            // none, only sound and quit remain, at -80 and 80. The sum is 0 in both cases, which
            // is how centring is checked.
            for (int i = 1; i < xs.Length; i++) Assert.Equal(160, xs[i] - xs[i - 1], 0.01);
            Assert.Equal(0, xs.Sum(), 0.01);
        }
        finally
        {
            // The world is already disposed here. The override is cleared before the reload, so
            // that the next read finds the shipped settings and not the file about to be deleted.
            MenuLinks.FileOverride = null;
            MenuLinks.Reload();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_shipped_link_settings_set_no_stand_in_address_so_no_link_button_shows()
    {
        using var w = new MenuWorld();
        w.Tick(2);
        // The path is passed as the message too, so a failure names the button that showed.
        Assert.All(LinkButtons, b => Assert.False(w.Active(b), b));
        Assert.True(w.Active("/Canvas/MainPanel/Quit"));
    }

    [Fact]
    public void Quit_asks_the_host_to_stop()
    {
        using var w = new MenuWorld();
        w.Tap("/Canvas/MainPanel/Quit");
        Assert.True(w.Runtime.QuitRequested);
    }
}

/// <summary>
/// Checks how MenuLinks resolves, refuses and reports links, without loading a scene. xUnit makes a
/// new instance for each case, so the constructor writes the settings file and hooks the log anew
/// each time, and Dispose undoes the hooks and deletes the folder.
/// </summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class MenuLinkTests : IDisposable
{
    readonly List<string> opened = new();
    readonly List<string> lines = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "furrowfield-links-" + Guid.NewGuid().ToString("N"));
    readonly Action<string> capture;
    readonly Runtime run = new();    // the settings file a run reads is the run's own

    public MenuLinkTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "menu.settings"), """
            # a comment
            rate = https://example.com/store
            more_games = "http://example.com/more"
            privacy = javascript:alert(1)
            shell = file:///etc/passwd
            cmd = ; rm -rf /
            broken line
            """);
        MenuLinks.FileOverride = Path.Combine(dir, "menu.settings");
        // Reload only drops what was read before. The file is read at the first lookup, after the
        // log is hooked below, which is why its warnings can be caught in lines.
        MenuLinks.Reload();
        Application.UrlOpener = opened.Add;
        capture = lines.Add;
        Log.LineWritten += capture;
    }

    public void Dispose()
    {
        Log.LineWritten -= capture;
        Application.UrlOpener = null;
        run.Dispose();
        // A file still held open must not turn a passed test into a failure, so the folder may
        // stay behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The second row shows that quotes around an address in the file are removed, and the third
    /// that a full web address is taken as given, query included, without a lookup by name.
    /// </summary>
    [Theory]
    [InlineData("rate", "https://example.com/store")]
    [InlineData("more_games", "http://example.com/more")]
    [InlineData("https://example.com/given?a=1", "https://example.com/given?a=1")]
    public void Named_links_and_given_web_addresses_open_in_the_browser(string link, string opens)
    {
        // Example hosts open here although they hide a menu button: Open goes by the scheme, and
        // the choice to show a button is made separately.
        Assert.True(MenuLinks.Open(link));
        Assert.Equal([opens], opened);
    }

    /// <summary>
    /// Covers named lines with another scheme (privacy, shell), a value that is no address (cmd), a
    /// name the file lacks (nowhere), a direct address with another scheme, and empty and null.
    /// None of them may throw.
    /// </summary>
    [Theory]
    [InlineData("privacy")]
    [InlineData("shell")]
    [InlineData("cmd")]
    [InlineData("nowhere")]
    [InlineData("ftp://example.com/file")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_http_or_https_address_is_refused_and_logged(string? link)
    {
        Assert.False(MenuLinks.Open(link));
        Assert.Empty(opened);
        Assert.Contains(lines, l => l.StartsWith("WARN") && l.Contains("refused"));
    }

    [Fact]
    public void A_line_without_a_name_is_reported_with_its_line_and_skipped()
    {
        MenuLinks.Address("rate");
        Assert.Contains(lines, l => l.Contains("menu.settings:7: expected name = address"));
    }
}
