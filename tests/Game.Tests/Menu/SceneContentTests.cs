/*
 * Starts the shipped scenes on a bare Runtime and checks the build list, loading without errors,
 * scenes prepared ahead, the store upgrade, and the ads around level start and pause. Most tests
 * set the ad latency to 0 and tick fixed frames of 1/60 s, so an ad or a scene change falls on a
 * known frame. AdsScript.instance and Time.TimeScale are static and outlive a Runtime, so tests
 * that depend on them reset them, and the ProcessWide collection keeps the classes from running
 * together.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Menu;

/// <summary>The shipped scene files of the boot chain: the build list and that each scene starts.</summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class SceneContentTests
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_build_list_starts_with_the_boot_scene_then_Loading_and_holds_every_scene_of_the_chain()
    {
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        Assert.Equal("Boot", rt.BuildList[0]);
        Assert.Equal("Loading", rt.BuildList[1]);
        // Only the first two places in the list are fixed; these scenes may stand in any order
        // after them.
        foreach (var name in new[] { "menu", "Main", "Furrowfield", "Scene1" }) Assert.Contains(name, rt.BuildList);
    }

    [Theory]
    [InlineData("Boot")]
    [InlineData("Loading")]
    [InlineData("menu")]
    [InlineData("Main")]
    [InlineData("Furrowfield")]
    [InlineData("Scene1")]
    public void Each_scene_of_the_chain_loads_without_a_fault(string name)
    {
        // The static may still hold the object of an earlier Runtime, so it is cleared before this
        // one starts.
        AdsScript.instance = null;
        var errors = new List<string>();
        void Capture(string line) { if (line.StartsWith("ERROR")) errors.Add(line); }
        // Hooked before the Runtime is made and released after it is disposed, so errors at either
        // end count as well as those of the scene.
        Log.LineWritten += Capture;
        try
        {
            using var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
            AdNetwork.Settings = new AdSettings { Latency = 0 };
            rt.LoadSceneNow(name);
            // Ten frames are about 0.17 s: enough to run the scene's first updates, too short for
            // the boot screen's 3 seconds to pass and change the active scene.
            for (int i = 0; i < 10; i++) rt.Tick(1 / 60.0);
            Assert.Equal(name, Scenes.ActiveSceneName);
        }
        finally
        {
            Log.LineWritten -= Capture;
        }
        Assert.Empty(errors);
    }

    [Fact]
    public void While_the_boot_screen_shows_the_menu_and_gameplay_scenes_are_made_ahead()
    {
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        AdNetwork.Settings = new AdSettings { Latency = 0 };
        rt.LoadSceneNow("Boot");
        // At most 150 frames, or 2.5 s, and it stops as soon as the gameplay scene is ready, so
        // the boot screen must still be the active one below.
        for (int i = 0; i < 150 && !rt.Preparer.IsPrepared("Furrowfield"); i++) rt.Tick(1 / 60.0);
        Assert.Equal("Boot", Scenes.ActiveSceneName);   // made well inside the boot screen's 3 seconds
        foreach (var scene in new[] { "menu", "Furrowfield", "TestDrive" }) Assert.True(rt.Preparer.IsPrepared(scene), scene);
        rt.LoadSceneNow("Furrowfield");
        // Entering gameplay must leave no preparation queued.
        Assert.Equal(0, rt.Preparer.Pending);
    }

    [Fact]
    public void The_boot_scene_brings_an_old_store_up_to_date_before_the_ads_start()
    {
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        AdNetwork.Settings = new AdSettings { Latency = 0 };
        // With no store version saved, Level1 is taken for the level to play, although the same
        // key is otherwise the lock of level 1. No frame is run below, so the upgrade has to
        // happen during the load itself.
        SaveStore.SetInt("Level1", 6);
        rt.LoadSceneNow("Boot");
        Assert.Equal(6, SaveStore.GetInt(SaveKeys.LevelToPlay));
        Assert.NotNull(AdsScript.instance);
    }
}

[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class MenuPlayTests
{
    /// <summary>
    /// Counts game time and not frames; the 1e-9 absorbs rounding in the sum of frames, so no extra
    /// frame is run.
    /// </summary>
    static void RunGameSeconds(Runtime rt, double seconds)
    {
        double until = Time.GameTime + seconds;
        while (Time.GameTime < until - 1e-9) rt.Tick(1 / 60.0);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("Main")]
    public void An_open_level_takes_the_menus_loading_path_banner_then_interstitial_then_the_level_3_seconds_later(string menu)
    {
        AdsScript.instance = null;
        try
        {
            using var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
            // With VideoFill at 0 the full-screen ad expected below is an interstitial; the pause
            // test leaves that setting alone and gets the video.
            AdNetwork.Settings = new AdSettings { Latency = 0, VideoFill = 0 };
            rt.LoadSceneNow("Boot");
            RunGameSeconds(rt, 5.1);                      // boot, Loading, then the menu
            Assert.Equal("menu", Scenes.ActiveSceneName);
            if (menu != "menu") { Scenes.Load(menu); rt.Tick(1 / 60.0); rt.Tick(1 / 60.0); }
            Assert.Equal(menu, Scenes.ActiveSceneName);
            var ads = AdsScript.instance!;
            Assert.Equal(AdPosition.BottomRight, ads.bannerView!.Position);
            void Tap(string path) => ((ITappable)rt.FindByPath(path)!.GetComponent<Button>()!).Tap();

            Tap("/Canvas/MainPanel/Levels");
            // Kept in a variable because starting the level puts another banner in bannerView, and
            // the old one must then be seen to be destroyed.
            var menuBanner = ads.bannerView!;
            Assert.Equal(AdPosition.BottomRight, menuBanner.Position);
            Tap("/Canvas/LevelPanel/Group0/L0");              // level 0 costs nothing: bought, not started
            Assert.False(rt.FindByPath("/Canvas/Loding")!.ActiveInTree);
            Assert.Equal(SaveKeys.Open, SaveStore.GetInt("Level0"));
            Tap("/Canvas/LevelPanel/Group0/L0");              // the second tap starts it
            Assert.True(rt.FindByPath("/Canvas/Loding")!.ActiveInTree);
            Assert.Equal(0, SaveStore.GetInt(SaveKeys.LevelToPlay));
            Assert.True(menuBanner.IsDestroyed);
            // Single shows that the loading banner took the menu banner's place and was not added
            // beside it.
            var banner = Assert.Single(AdNetwork.Banners);
            Assert.Equal((AdSize.MediumRectangle, AdPosition.Top), (banner.Size, banner.Position));
            Assert.Null(AdNetwork.Showing);

            // The interstitial is due 1 second after the tap: nothing shows at 0.95 s, and it
            // shows by 1.05 s.
            RunGameSeconds(rt, 0.95);
            Assert.Null(AdNetwork.Showing);
            RunGameSeconds(rt, 0.1);
            Assert.Equal(FullScreenAdKind.Interstitial, AdNetwork.Showing!.Kind);
            Assert.Single(AdNetwork.FullScreenAds);

            // Goes on to 2.9 s after the tap, still in the menu, and the last 0.1 s reaches 3.0 s.
            // The interstitial is up all this time, so it must not hold back the clock that starts
            // the level.
            RunGameSeconds(rt, 1.85);
            Assert.Equal(menu, Scenes.ActiveSceneName);
            RunGameSeconds(rt, 0.1);
            Assert.Equal("Furrowfield", Scenes.ActiveSceneName);
            rt.Tick(1 / 60.0);                            // the level's first frame asks for its banner
            Assert.Equal(AdPosition.TopLeft, Assert.Single(AdNetwork.Banners).Position);
        }
        finally
        {
            AdsScript.instance = null;
        }
    }
}

[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class StandInLevelPauseTests
{
    [Fact]
    public void Pause_makes_the_pause_moment_and_Resume_brings_back_the_level_banner_at_full_speed()
    {
        AdsScript.instance = null;
        try
        {
            using var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
            AdNetwork.Settings = new AdSettings { Latency = 0 };
            rt.LoadSceneNow("Boot");
            // A few frames of Boot are enough for the ads to start; the gameplay scene is then
            // loaded directly, without Loading or the menu.
            for (int i = 0; i < 3; i++) rt.Tick(1 / 60.0);
            rt.LoadSceneNow("Furrowfield");
            rt.Tick(1 / 60.0);
            Assert.Equal(AdPosition.TopLeft, Assert.Single(AdNetwork.Banners).Position);
            // A precondition: a video has to be ready, or the pause below could not show one.
            Assert.True(VideoAdNetwork.IsReady());

            ((ITappable)rt.FindByPath("/Canvas/CanvasVehicle/Pause")!.GetComponent<Button>()!).Tap();

            // The pause slows time to a ten-thousandth and does not stop it at 0, so compare with
            // this value when checking for a pause.
            Assert.Equal(0.0001f, Time.TimeScale);
            var banner = Assert.Single(AdNetwork.Banners);
            Assert.Equal((AdSize.MediumRectangle, AdPosition.BottomLeft), (banner.Size, banner.Position));
            // The video; the second call comes while it shows and is dropped.
            Assert.Equal([FullScreenAdKind.Video], AdNetwork.FullScreenAds.Select(a => a.Kind));

            // Escape closes the ad and only the ad: the level stays paused under it.
            Input.SetKeyState(KeyCode.Escape, true);
            rt.Tick(1 / 60.0);
            // Released for a whole frame, so the press further down counts as a new one and not as
            // the same key still held.
            Input.SetKeyState(KeyCode.Escape, false);
            rt.Tick(1 / 60.0);
            Assert.Null(AdNetwork.Showing);
            Assert.True(rt.FindByPath("/Canvas/Paused")!.ActiveInTree);
            Assert.Equal(0.0001f, Time.TimeScale);
            // The next Escape reaches the game and resumes.
            Input.SetKeyState(KeyCode.Escape, true);
            rt.Tick(1 / 60.0);
            Input.SetKeyState(KeyCode.Escape, false);
            rt.Tick(1 / 60.0);
            Assert.False(rt.FindByPath("/Canvas/Paused")!.ActiveInTree);
            Assert.Equal(1f, Time.TimeScale);

            ((ITappable)rt.FindByPath("/Canvas/CanvasVehicle/Pause")!.GetComponent<Button>()!).Tap();
            ((ITappable)rt.FindByPath("/Canvas/Paused/Resume")!.GetComponent<Button>()!).Tap();
            // This second pause is ended by the button with no frame in between, so Resume has to
            // restore speed and banner at once.
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(AdPosition.TopLeft, Assert.Single(AdNetwork.Banners).Position);
        }
        finally
        {
            AdsScript.instance = null;
            // A failed check could leave time at 0.0001, and later tests that wait on game time
            // would then crawl.
            Time.TimeScale = 1;
        }
    }
}

[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class KeptSceneObjectTests
{
    [Fact]
    public void An_object_marked_keep_in_a_scene_file_comes_alive_and_outlives_the_next_load()
    {
        AdsScript.instance = null;
        // The scenes come from the texts below and not from the content folder, so the test holds
        // only the objects it needs.
        var options = new RuntimeOptions { BuildList = ["first", "second"] };
        options.SceneTexts["first"] = "object Ads\n  keep\n  component AdsScript\n";
        options.SceneTexts["second"] = "object Other\n";
        using var rt = new Runtime(options);
        AdNetwork.Settings = new AdSettings { Latency = 0 };
        rt.LoadSceneNow("first");
        Assert.NotNull(AdsScript.instance);
        Assert.True(AdsScript.instance!.IsActiveAndEnabled);
        rt.LoadSceneNow("second");
        // The second scene has no AdsScript of its own, so a live instance can only be the kept
        // object from the first.
        Assert.False(AdsScript.instance.IsDestroyed);
    }
}
