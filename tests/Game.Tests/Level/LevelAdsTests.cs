/*
 * Checks when ads appear at the end of a level. Level starts the game at the boot scene, because
 * the ad service comes from there, and goes on to the chosen level; each test then ends that level
 * and looks at AdNetwork just before and just after the panel is due. AdsScript.instance is static
 * and shared between tests, so it is cleared before the boot and again in each finally.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>The ad moments of a level in the shipped scene, reached with the ad service the boot scene keeps.</summary>
public class LevelAdsTests
{
    static Runtime Level(int level)
    {
        AdsScript.instance = null;
        var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        // No latency, so the tick counts below measure the game's own delays and not the ad
        // network's.
        AdNetwork.Settings = new AdSettings { Latency = 0 };
        rt.LoadSceneNow("Boot");
        // Through the boot chain to the menu, so nothing of it is still waiting to change the scene.
        for (int i = 0; i < 310; i++) rt.Tick(1 / 60.0);
        Assert.Equal("menu", Scenes.ActiveSceneName);
        SaveStore.SetInt(SaveKeys.LevelToPlay, level);
        SaveStore.SetInt(SaveKeys.CarNo, level % 4 <= 1 ? 0 : 1);
        rt.LoadSceneNow("Furrowfield");
        rt.Tick(1 / 60.0);
        return rt;
    }

    /// <summary>
    /// Plays s seconds in steps of 0.02: 3.9 s is 195 ticks. Rounding before the cast keeps a
    /// product just under a whole number from losing a tick.
    /// </summary>
    static void Seconds(Runtime rt, double s) { for (int k = 0; k < (int)Math.Round(s * 50); k++) rt.Tick(0.02); }

    [Fact]
    public void A_won_level_shows_a_full_screen_ad_and_the_bottom_left_banner_with_its_panel()
    {
        try
        {
            using var rt = Level(2);
            Assert.Equal(AdPosition.TopLeft, Assert.Single(AdNetwork.Banners).Position);
            GamePlay.Live!.InstExit();
            GamePlay.Live.StartSequence("Complete");
            // 3.9 and then 4.1 seconds bracket the moment the panel and its ad arrive.
            Seconds(rt, 3.9);
            Assert.Empty(AdNetwork.FullScreenAds);
            Seconds(rt, 0.2);
            Assert.True(rt.FindByPath("/Canvas/LevelCompletePanel")!.ActiveInTree);
            Assert.Single(AdNetwork.FullScreenAds);
            // Single also proves that the top-left banner has gone, not just been joined by
            // another.
            Assert.Equal(AdPosition.BottomLeft, Assert.Single(AdNetwork.Banners).Position);
        }
        finally { AdsScript.instance = null; }
    }

    [Fact]
    public void A_lost_level_shows_the_failure_ad_and_the_bottom_left_banner_with_its_panel_and_stays_silent()
    {
        try
        {
            using var rt = Level(0);
            GamePlay.Live!.InstExit();
            GamePlay.Live.OnGameOver();
            // The lost panel comes later than the won one, between 4.9 and 5.1 seconds.
            Seconds(rt, 4.9);
            Assert.Empty(AdNetwork.FullScreenAds);
            Assert.Equal(AdPosition.TopLeft, Assert.Single(AdNetwork.Banners).Position);
            Seconds(rt, 0.2);
            Assert.True(rt.FindByPath("/Canvas/GameOverPanel")!.ActiveInTree);
            Assert.Single(AdNetwork.FullScreenAds);
            Assert.Equal(AdPosition.BottomLeft, Assert.Single(AdNetwork.Banners).Position);
            Assert.Equal(0f, AudioListener.Volume);
        }
        finally { AdsScript.instance = null; }
    }
}
