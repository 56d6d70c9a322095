/*
 * Checks that switching ads off in the settings keeps them away throughout the game. One test
 * reads the switch itself; the other walks a MenuWorld from the menu through the shop and into a
 * level, calling NoAdOnScreen after each step that could bring up an ad.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Furrowfield.Game.Tests.Menu;
using Xunit;

namespace Furrowfield.Game.Tests.Ads;

[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class AdsOffTests
{
    [Fact]
    public void Enabled_false_reads_from_the_file_and_from_the_environment()
    {
        Assert.False(AdSettings.Parse("enabled = false").Enabled);
        // Settings that never mention the switch leave ads on.
        Assert.True(AdSettings.Parse("fill = 1").Enabled);
        try
        {
            Environment.SetEnvironmentVariable(AdSettings.OverrideVariable, "enabled=false");
            Assert.False(AdSettings.LoadDefault().Enabled);
        }
        finally { Environment.SetEnvironmentVariable(AdSettings.OverrideVariable, null); }
    }

    /// <summary>
    /// Runs three frames first, so an ad queued by the last step has time to appear. The place name
    /// goes into the failure message, because one test calls this many times.
    /// </summary>
    static void NoAdOnScreen(MenuWorld w, string where)
    {
        w.Tick(3);
        Assert.True(AdNetwork.Banners.All(b => !b.IsVisible), "a banner shows at " + where);
        Assert.True(AdNetwork.Showing == null, "a full-screen ad shows at " + where);
        Assert.False(VideoAdNetwork.IsReady(), "a video is ready at " + where);
    }

    [Fact]
    public void With_ads_off_no_banner_full_screen_rewarded_or_house_ad_shows_anywhere_and_the_shop_says_no_video()
    {
        using var w = new MenuWorld(ads: s => s.Enabled = false);
        NoAdOnScreen(w, "the main menu");
        Assert.False(w.Active("/Canvas/MainPanel/HouseAd"));

        w.Tap("/Canvas/MainPanel/Levels");
        NoAdOnScreen(w, "the level grid");
        w.Tap("/Canvas/LevelPanel/Home");                    // an interstitial moment
        NoAdOnScreen(w, "back home");
        w.Tap("/Canvas/MainPanel/Levels");
        w.Tap("/Canvas/LevelPanel/ShopButton");
        // Read before either reward button is tapped, so the later comparison shows that neither
        // paid out coins.
        int coins = SaveStore.GetInt(SaveKeys.TotalCoins);
        w.Tap("/Canvas/Shop/Card/WatchVideo");
        NoAdOnScreen(w, "the shop's video");
        // The player gets the no-video notice in place of an ad, and it must be closed before the
        // next button is tried.
        Assert.True(w.Active("/Canvas/NoVideo"));
        w.Tap("/Canvas/NoVideo/Card/Ok");
        Assert.False(w.Active("/Canvas/NoVideo"));
        w.Tap("/Canvas/Shop/Card/WatchAd");
        NoAdOnScreen(w, "the shop's rewarded ad");
        Assert.True(w.Active("/Canvas/NoVideo"));
        Assert.Equal(coins, SaveStore.GetInt(SaveKeys.TotalCoins));

        w.Load("Furrowfield");
        NoAdOnScreen(w, "the level");
        w.Tap("/Canvas/CanvasVehicle/Pause");
        NoAdOnScreen(w, "the pause");
        Assert.True(w.Active("/Canvas/Paused"));
        w.Tap("/Canvas/Paused/Resume");
        // Asks the service directly for a failure ad and a banner, without having to lose a level.
        AdsScript.instance!.ShowAdOnLevelFail();
        AdsScript.instance!.ShowBanner("BottomLeft");
        NoAdOnScreen(w, "a failure");
    }
}
