/*
 * Checks which full-screen ad AdsScript shows when a level ends or pauses, and how such an ad
 * holds the screen, takes input and closes. A ready video comes first, a loaded interstitial
 * second, and with neither nothing is shown; AdNetwork.Showing holds the one ad that is open, and
 * requests made meanwhile are dropped. Tests choose the case through the fill, length and delay
 * settings given to AdWorld, then drive it with Tick for frames and input or RunRealSeconds for ad
 * time, which ignores Time.TimeScale. AdLatencyTests applies the same real-time rule to loading.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Ads;

[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class AdsScriptFullScreenTests
{
    /// <summary>
    /// The choice between video and interstitial must be the same at both moments, so the tests of
    /// that choice run once for each.
    /// </summary>
    public enum Moment { CompleteOrPause, Fail }

    static void Call(AdsScript ads, Moment m)
    {
        if (m == Moment.CompleteOrPause) ads.ShowAdOnLevelCompleteOrPause();
        else ads.ShowAdOnLevelFail();
    }

    [Theory]
    [InlineData(Moment.CompleteOrPause)]
    [InlineData(Moment.Fail)]
    public void Video_ready_shows_only_the_video_and_keeps_the_interstitial(Moment moment)
    {
        using var world = new AdWorld();
        var ads = world.StartService();
        var inter = ads.interstitialAd!;
        Assert.True(VideoAdNetwork.IsReady());
        // With both ads ready, the outcome below is decided by priority alone and not by what
        // happened to be loaded.
        Assert.True(inter.IsLoaded());

        Call(ads, moment);

        Assert.Equal(FullScreenAdKind.Video, AdNetwork.Showing!.Kind);
        Assert.Equal(1, VideoAdNetwork.ShowCount);
        Assert.Same(inter, ads.interstitialAd);
        Assert.True(inter.IsLoaded());
        // The one request is the load made at start-up; showing a video must not cause another.
        Assert.Equal(1, inter.LoadRequests);
    }

    [Theory]
    [InlineData(Moment.CompleteOrPause)]
    [InlineData(Moment.Fail)]
    public void Video_not_ready_shows_the_loaded_interstitial_and_loads_a_fresh_one(Moment moment)
    {
        // A video fill of 0 keeps the video network from ever being ready, which leaves the
        // interstitial as the only candidate.
        using var world = new AdWorld(s => s.VideoFill = 0);
        var ads = world.StartService();
        var inter = ads.interstitialAd!;
        Assert.False(VideoAdNetwork.IsReady());

        Call(ads, moment);

        Assert.Equal(FullScreenAdKind.Interstitial, AdNetwork.Showing!.Kind);
        Assert.True(inter.IsShown);
        // An interstitial is used for one show. The service puts a new object in the field
        // straight away, and that object has made its own single load request.
        Assert.NotSame(inter, ads.interstitialAd);
        Assert.Equal(1, ads.interstitialAd!.LoadRequests);
        Assert.Equal(0, VideoAdNetwork.ShowCount);
    }

    [Theory]
    [InlineData(Moment.CompleteOrPause)]
    [InlineData(Moment.Fail)]
    public void Neither_ready_shows_nothing_and_starts_no_load(Moment moment)
    {
        using var world = new AdWorld(s => { s.VideoFill = 0; s.InterstitialFill = 0; });
        var ads = world.StartService();
        var inter = ads.interstitialAd!;
        Assert.False(inter.IsLoaded());

        Call(ads, moment);

        Assert.Null(AdNetwork.Showing);
        Assert.Same(inter, ads.interstitialAd);
        // Still the start-up request alone: finding nothing to show does not trigger another load.
        Assert.Equal(1, inter.LoadRequests);
    }

    [Fact]
    public void An_interstitial_is_replaced_after_each_show_and_the_fresh_one_must_load_first()
    {
        using var world = new AdWorld(s => s.VideoFill = 0);
        var ads = world.StartService();
        var seen = new List<InterstitialAd>();

        for (int round = 0; round < 3; round++)
        {
            var shown = ads.interstitialAd!;
            seen.Add(shown);
            ads.ShowInterstitial();
            Assert.True(shown.IsShown);
            Assert.NotSame(shown, ads.interstitialAd);
            // The ad has to be closed before the next round, since a show is dropped while another
            // ad is open. Settle then lets the replacement finish loading.
            AdNetwork.Showing!.Close();
            world.Settle();
            Assert.True(ads.interstitialAd!.IsLoaded());
        }
        Assert.Equal(3, seen.Distinct().Count());

        // A slow network: right after a show the fresh interstitial is still loading.
        world.Settings.Latency = 60;
        // This shows the interstitial loaded in the last round. Its replacement starts loading
        // under the 60 s latency, so it is not ready for the calls below.
        ads.ShowInterstitial();
        AdNetwork.Showing!.Close();
        var loading = ads.interstitialAd!;
        ads.ShowAdOnLevelFail();
        ads.ShowInterstitial();
        Assert.Null(AdNetwork.Showing);
        // A replacement that is still loading is kept; neither call discards it or starts over.
        Assert.Same(loading, ads.interstitialAd);
    }

    [Fact]
    public void A_failed_interstitial_load_is_not_retried()
    {
        using var world = new AdWorld(s => { s.VideoFill = 0; s.InterstitialFill = 0; });
        var ads = world.StartService();
        // The start-up load has already failed, so each of these calls finds an unloaded ad and
        // leaves it alone. Three calls later the count is still 1.
        for (int i = 0; i < 3; i++) { ads.ShowInterstitial(); world.Settle(); }
        Assert.Equal(1, ads.interstitialAd!.LoadRequests);
        Assert.Null(AdNetwork.Showing);
    }

    [Fact]
    public void ShowVideoNetworkAD_shows_only_when_ready()
    {
        using var world = new AdWorld(s => s.VideoFill = 0);
        var ads = world.StartService();
        ads.ShowVideoNetworkAD();
        Assert.Null(AdNetwork.Showing);

        world.Settings.VideoFill = 1;
        // Raising the fill does not make a video ready by itself. This call is made for its side
        // effect, a new request, and its answer is in after Settle.
        VideoAdNetwork.IsReady();          // asks the network again
        world.Settle();
        ads.ShowVideoNetworkAD();
        Assert.Equal(FullScreenAdKind.Video, AdNetwork.Showing!.Kind);
    }

    [Fact]
    public void The_interstitial_closes_on_a_press_of_its_close_button_only()
    {
        using var world = new AdWorld(s => s.VideoFill = 0);
        var ads = world.StartService();
        ads.ShowInterstitial();
        var ad = AdNetwork.Showing!;
        // A frame passes so that the overlay is up before the pointer is used.
        world.Tick();

        Press(world, new System.Numerics.Vector2(640, 360));     // the middle of the ad
        Assert.True(ad.IsOpen);
        Press(world, FullScreenAd.CloseButton.Center);
        Assert.False(ad.IsOpen);
        Assert.Null(AdNetwork.Showing);
    }

    [Fact]
    public void The_full_screen_ad_covers_the_scene_and_keeps_presses_from_its_buttons()
    {
        using var world = new AdWorld(s => s.VideoFill = 0);
        var ads = world.StartService();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var under = new SceneObject("Play");
        under.Transform.SetParent(canvas.Transform, false);
        var rect = under.AddComponent<UIRect>();
        // Stretched over the canvas, the button lies under the middle of the ad and under its
        // close button, so a press leaking through at either place would be counted.
        rect.Stretch = true;
        int clicks = 0;
        under.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        Press(world, new System.Numerics.Vector2(640, 360));
        Assert.Equal(1, clicks);
        ads.ShowInterstitial();
        world.Tick();
        Assert.True(world.Runtime.FindByPath("/AdNetwork/FullScreen")!.ActiveInTree);
        Assert.Equal(new Rect(0, 0, 1280, 720), world.Runtime.FindByPath("/AdNetwork/FullScreen")!.GetComponent<Image>()!.ScreenRect);
        Assert.Equal(FullScreenAd.CloseButton, world.Runtime.FindByPath("/AdNetwork/FullScreen/Close")!.GetComponent<Button>()!.ScreenRect);
        Press(world, new System.Numerics.Vector2(640, 360));
        Assert.Equal(1, clicks);
        Press(world, FullScreenAd.CloseButton.Center);
        Assert.False(world.Runtime.FindByPath("/AdNetwork/FullScreen")!.ActiveInTree);
        Press(world, new System.Numerics.Vector2(640, 360));
        // The count is 2 and not 3, so the press that closed the ad did not also click the button
        // beneath it.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_pause_path_calls_twice_and_only_the_video_shows_the_interstitial_stays_for_later()
    {
        using var world = new AdWorld(s => s.VideoSeconds = 3);
        var ads = world.StartService();
        var inter = ads.interstitialAd!;

        ads.ShowAdOnLevelCompleteOrPause();            // the pause menu
        var video = AdNetwork.Showing!;
        ads.ShowAdOnLevelCompleteOrPause();            // and the driving controls' pause once more
        ads.ShowInterstitial();                        // and any other full-screen request meanwhile
        ads.ShowRewardedVideo();

        Assert.Equal(FullScreenAdKind.Video, video.Kind);
        // Three more requests were made while the video was open, and none of them was queued or
        // added to the list.
        Assert.Equal([video], AdNetwork.FullScreenAds);
        Assert.Same(inter, ads.interstitialAd);        // not spent on a show that was dropped
        Assert.True(inter.IsLoaded());
        Assert.Contains(world.Lines, l => l.Line.Contains("full-screen ad dropped"));
        // Slightly more than the 3 s length, so the video ends by itself and reports Finished
        // rather than Skipped.
        world.RunRealSeconds(3.1);
        Assert.Equal(ShowResult.Finished, video.Outcome);
        Assert.Null(AdNetwork.Showing);

        ads.ShowInterstitial();                        // once the screen is free the kept one shows
        Assert.Equal(FullScreenAdKind.Interstitial, AdNetwork.Showing!.Kind);
        Assert.True(inter.IsShown);
    }

    /// <summary>
    /// Closing by key gives Finished for an interstitial, but Skipped for a video that has not
    /// played to its end.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape, FullScreenAdKind.Interstitial, ShowResult.Finished)]
    [InlineData(KeyCode.PadEast, FullScreenAdKind.Interstitial, ShowResult.Finished)]
    [InlineData(KeyCode.Escape, FullScreenAdKind.Video, ShowResult.Skipped)]
    public void Escape_or_the_pad_B_closes_the_ad_and_the_game_sees_no_key_under_it(KeyCode key, FullScreenAdKind kind, ShowResult outcome)
    {
        // A ready video would win over the interstitial, so the interstitial cases have to turn
        // videos off.
        using var world = new AdWorld(s => { if (kind == FullScreenAdKind.Interstitial) s.VideoFill = 0; });
        var ads = world.StartService();
        ads.ShowAdOnLevelCompleteOrPause();
        var ad = AdNetwork.Showing!;
        Assert.Equal(kind, ad.Kind);

        Input.SetKeyState(KeyCode.W, true);          // held through the ad: the game never sees it
        Input.SetKeyState(key, true);
        world.Tick();
        // The key that closes the ad is hidden from the game even in the frame of the close;
        // otherwise one Escape could also act on the game behind it.
        Assert.False(Input.KeyPressed(key));
        Assert.False(Input.KeyHeld(KeyCode.W));
        Assert.Equal(0f, Input.AxisRaw("Vertical"));
        Assert.False(ad.IsOpen);
        Assert.Equal(outcome, ad.Outcome);
        Input.SetKeyState(key, false);
        world.Tick();
        Assert.False(Input.KeyReleased(key));        // the close's key goes up unseen
        Assert.False(Input.KeyHeld(KeyCode.W));      // a key held under the ad counts once let go and pressed again
        Input.SetKeyState(KeyCode.W, false);
        // The release has to be seen in a frame of its own before a new press of W can count.
        world.Tick(2);
        Input.SetKeyState(KeyCode.W, true);
        world.Tick();
        Assert.True(Input.KeyPressed(KeyCode.W));
        // Input is static, so the key is let go rather than left held for whatever runs next.
        Input.SetKeyState(KeyCode.W, false);
    }

    [Fact]
    public void Escape_waits_for_the_close_delay_as_the_button_does()
    {
        using var world = new AdWorld(s => { s.VideoFill = 0; s.CloseDelay = 1; });
        var ads = world.StartService();
        ads.ShowInterstitial();
        var ad = AdNetwork.Showing!;
        Input.SetKeyState(KeyCode.Escape, true);
        world.Tick();
        Input.SetKeyState(KeyCode.Escape, false);
        world.Tick();
        // The early press is ignored and not remembered: the ad does not close when the delay runs
        // out, and Escape has to be pressed again.
        Assert.True(ad.IsOpen);
        world.RunRealSeconds(1.1);
        Input.SetKeyState(KeyCode.Escape, true);
        world.Tick();
        Input.SetKeyState(KeyCode.Escape, false);
        Assert.False(ad.IsOpen);
    }

    [Fact]
    public void The_close_button_waits_for_the_close_delay_in_real_time()
    {
        using var world = new AdWorld(s => { s.VideoFill = 0; s.CloseDelay = 1; });
        var ads = world.StartService();
        Time.TimeScale = 0.0001f;            // the game is frozen; the ad runs in real time
        ads.ShowInterstitial();
        var ad = AdNetwork.Showing!;
        world.Tick();
        var close = world.Runtime.FindByPath("/AdNetwork/FullScreen/Close")!;
        Assert.False(close.ActiveInTree);         // no dead button on screen while it cannot close
        var countdown = world.Runtime.FindByPath("/AdNetwork/FullScreen/Countdown")!.GetComponent<Text>()!;
        Assert.Equal("Close in 1 s", countdown.Value);
        // Presses the spot where the button will appear, to show that hiding it also disables it.
        Press(world, FullScreenAd.CloseButton.Center);
        Assert.True(ad.IsOpen);
        world.RunRealSeconds(1.1);
        Assert.True(close.ActiveInTree);
        Assert.Equal("", countdown.Value);
        Press(world, FullScreenAd.CloseButton.Center);
        Assert.False(ad.IsOpen);

        // The next ad brings its own delay: the button is gone again until it has passed.
        ads.ShowInterstitial();
        // The overlay reuses its objects, so the close variable found for the first ad also serves
        // for the second.
        world.Tick();
        Assert.True(AdNetwork.Showing!.IsOpen);
        Assert.False(close.ActiveInTree);
    }

    [Theory]
    [InlineData(false, ShowResult.Finished)]
    [InlineData(true, ShowResult.Skipped)]
    public void A_video_network_show_reports_finished_or_skipped_on_the_main_thread(bool skip, ShowResult expected)
    {
        using var world = new AdWorld(s => s.VideoSeconds = 2);
        world.StartService();
        var results = new List<(ShowResult Result, int Thread)>();
        // Shows through the video network directly, not through AdsScript, and records the thread
        // because the result must arrive on the thread that runs the game.
        VideoAdNetwork.Show("rewardedVideo", new ShowOptions { ResultCallback = r => results.Add((r, Environment.CurrentManagedThreadId)) });
        world.Tick();                                // the ad comes on screen

        if (skip) Press(world, FullScreenAd.CloseButton.Center);
        else world.RunRealSeconds(2.1);
        // Gives the callback a frame to run in; Single below then shows that it ran exactly once.
        world.Tick();

        var (result, thread) = Assert.Single(results);
        Assert.Equal(expected, result);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Null(AdNetwork.Showing);
    }

    [Fact]
    public void A_video_network_show_when_nothing_is_ready_reports_failed()
    {
        using var world = new AdWorld(s => s.Offline = true);
        world.StartService();
        // Starting from null tells a callback that never came apart from one that reported Failed.
        ShowResult? result = null;
        VideoAdNetwork.Show("rewardedVideo", new ShowOptions { ResultCallback = r => result = r });
        world.Tick();
        Assert.Equal(ShowResult.Failed, result);
        Assert.Null(AdNetwork.Showing);
    }

    /// <summary>
    /// Button down and button up each get a frame, because input is read once per tick; with both
    /// set before one tick, the press would go unnoticed.
    /// </summary>
    static void Press(AdWorld world, System.Numerics.Vector2 at)
    {
        Input.SetMousePosition(at);
        Input.SetMouseButtonState(0, true);
        world.Tick();
        Input.SetMouseButtonState(0, false);
        world.Tick();
    }
}

[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class AdLatencyTests
{
    [Fact]
    public void A_load_takes_its_latency_in_real_time_even_while_the_game_crawls()
    {
        using var world = new AdWorld(s => { s.Latency = 1; s.VideoFill = 0; });
        var ads = world.StartService();
        var inter = ads.interstitialAd!;
        // At this scale 1.1 real seconds are only 0.00011 s of game time, so a latency counted in
        // game time would still be pending at the end.
        Time.TimeScale = 0.0001f;

        // The two steps come to 0.9 s and 1.1 s, one on each side of the 1 s latency. Settle
        // itself must use less than the remaining 0.1 s, or the first checks would fail.
        world.RunRealSeconds(0.9);
        world.Settle();
        Assert.False(inter.IsLoaded());
        Assert.False(ads.bannerView!.IsVisible);

        world.RunRealSeconds(0.2);
        world.Settle();
        Assert.True(inter.IsLoaded());
        Assert.True(ads.bannerView!.IsVisible);
    }
}
