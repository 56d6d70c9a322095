/*
 * Checks where AdsScript puts its banners, how it replaces and removes them, which unit
 * identifiers it requests ads with, and what it does at start-up. A typical test opens an AdWorld,
 * gets a running service from StartService, calls one banner method and then Settle, and reads the
 * outcome from the static AdNetwork.Banners list and from ads.bannerView. The list holds the
 * banners that exist, while bannerView points at the latest one, and several tests turn on that
 * difference. The service makes a banner of its own at start-up, so counts start from one, not
 * zero.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Ads;

/// <summary>
/// xUnit runs classes of one collection one after another. That matters here because AdNetwork,
/// VideoAdNetwork, Scenes, Time and AdsScript.instance are static, so two tests running at once
/// would see each other's ads.
/// </summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class AdsScriptBannerTests
{
    /// <summary>
    /// Centred banners have x = (1280 - width) / 2, so 480 for a width of 320 and 490 for 300.
    /// Right-hand ones have 1280 - width, and bottom ones y = 720 - height, which gives 670 or 470.
    /// CenterBig is centred across the screen only: its y is 0, the same place as TopCenterBig.
    /// </summary>
    public static TheoryData<string, int, int, float, float> Placements => new()
    {
        // name, width, height, x, y on the 1280 x 720 reference screen
        { "TopLeft", 320, 50, 0, 0 },
        { "TopCenter", 320, 50, 480, 0 },
        { "TopCenterBig", 300, 250, 490, 0 },
        { "TopRight", 320, 50, 960, 0 },
        { "BottomLeft", 300, 250, 0, 470 },
        { "BottomRight", 300, 250, 980, 470 },
        { "BottomCenter", 320, 50, 480, 670 },
        { "CenterBig", 300, 250, 490, 0 },
        { "Smart", 1280, 50, 0, 0 },
        { "BottomBannerSmall", 320, 50, 480, 670 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Each_placement_puts_one_banner_at_its_corner_and_size(string name, int w, int h, float x, float y)
    {
        using var world = new AdWorld();
        var ads = world.StartService();

        ads.ShowBanner(name);
        // The view exists as soon as ShowBanner returns, but it becomes visible only when its load
        // has been answered, so the checks have to wait for Settle.
        world.Settle();

        // A single entry also shows that the start-up banner was removed, not just covered by the
        // new one.
        var banner = Assert.Single(AdNetwork.Banners);
        Assert.Same(ads.bannerView, banner);
        Assert.Equal("banner-unit", banner.UnitId);
        Assert.True(banner.IsVisible);
        Assert.Equal(new Rect(x, y, w, h), banner.ScreenRect());

        // And the widget drawn for it sits there in the 1280 x 720 window.
        var drawn = Assert.Single(VisibleBannerWidgets());
        Assert.Equal(new Rect(x, y, w, h), drawn.ScreenRect);
    }

    /// <summary>The overlay's banner images that are on screen.</summary>
    internal static List<Image> VisibleBannerWidgets()
    {
        // The path must match the names the ad overlay gives its objects; after a rename this
        // lookup no longer finds the layer.
        var layer = Runtime.Current!.FindByPath("/AdNetwork/Banners")!;
        var list = new List<Image>();
        // Inactive children are left out, so one result means one banner drawn, whatever else the
        // layer holds.
        foreach (var child in layer.Transform.Children)
            if (child.SceneObject.ActiveInTree) list.Add(child.SceneObject.GetComponent<Image>()!);
        return list;
    }

    /// <summary>
    /// Names match exactly: wrong case, a trailing space, empty text and null all count as unknown.
    /// ShowBanner still takes the current banner away for them, so the list goes from one entry to
    /// none.
    /// </summary>
    [Theory]
    [InlineData("topleft")]
    [InlineData("TOPLEFT")]
    [InlineData("Topleft")]
    [InlineData("bottomRight")]
    [InlineData("Middle")]
    [InlineData("TopLeft ")]
    [InlineData("")]
    [InlineData(null)]
    public void A_name_not_in_the_table_leaves_no_banner(string? name)
    {
        using var world = new AdWorld();
        var ads = world.StartService();
        Assert.Single(AdNetwork.Banners); // the start-up banner

        ads.ShowBanner(name!);
        world.Settle();

        Assert.Empty(AdNetwork.Banners);
    }

    /// <summary>
    /// Only StartService runs here, so the banner comes from the service's own start-up. Its x of
    /// 490 is (1280 - 300) / 2.
    /// </summary>
    [Fact]
    public void Start_up_requests_a_medium_rectangle_at_the_top_centre_without_ShowBanner()
    {
        using var world = new AdWorld();
        var ads = world.StartService();

        var banner = Assert.Single(AdNetwork.Banners);
        Assert.Same(AdSize.MediumRectangle, banner.Size);
        Assert.Equal(AdPosition.Top, banner.Position);
        Assert.Equal(new Rect(490, 0, 300, 250), banner.ScreenRect());
        Assert.Same(ads.bannerView, banner);
    }

    [Fact]
    public void Two_banners_in_a_row_leave_only_the_second()
    {
        using var world = new AdWorld();
        var ads = world.StartService();

        ads.ShowBanner("TopLeft");
        // The second ShowBanner points bannerView at a new view, so the first has to be kept here
        // to be examined afterwards.
        var first = ads.bannerView!;
        ads.ShowBanner("BottomRight");
        world.Settle();

        var banner = Assert.Single(AdNetwork.Banners);
        Assert.Equal(AdPosition.BottomRight, banner.Position);
        Assert.Equal(new Rect(980, 470, 300, 250), Assert.Single(VisibleBannerWidgets()).ScreenRect);
        // The replaced view is destroyed as well as unlisted, and its state can still be read
        // after that.
        Assert.True(first.IsDestroyed);
        Assert.False(first.IsVisible);
    }

    [Fact]
    public void RemoveBanner_before_any_banner_and_twice_raises_nothing()
    {
        using var world = new AdWorld();
        var go = new SceneObject("Ads");
        go.Switch(false);                       // not yet created: no start-up banner
        var ads = go.AddComponent<AdsScript>();
        Assert.Null(ads.bannerView);
        ads.RemoveBanner();
        ads.RemoveBanner();

        go.Switch(true);
        world.Settle();
        var startUp = ads.bannerView;
        ads.RemoveBanner();
        ads.RemoveBanner();                         // the view is already destroyed: ignored

        // Switching the object on ran the start-up, so it is the start-up banner that has been
        // removed here.
        Assert.Empty(AdNetwork.Banners);
        Assert.Same(startUp, ads.bannerView);       // the reference is kept after removal
    }

    [Fact]
    public void A_banner_stays_on_screen_across_scene_loads_until_removed()
    {
        // Both scenes are built by empty functions, so the second brings no service of its own,
        // and finding the same instance there means the first one outlived the load.
        var options = new RuntimeOptions { BuildList = ["boot", "next"] };
        options.CodeScenes["boot"] = _ => { };
        options.CodeScenes["next"] = _ => { };
        using var world = new AdWorld(options: options);
        world.Runtime.LoadSceneNow("boot");
        var ads = world.StartService();
        ads.ShowBanner("TopLeft");
        world.Settle();

        Scenes.Load("next");
        // Scenes.Load is given two frames to take effect before the active scene is checked.
        world.Tick(2);

        Assert.Equal("next", Scenes.ActiveSceneName);
        Assert.Same(ads, AdsScript.instance);
        Assert.False(ads.IsDestroyed);
        Assert.True(Assert.Single(AdNetwork.Banners).IsVisible);
        // Removal goes through the static instance, the way code in a later scene can reach the
        // service.
        AdsScript.instance!.RemoveBanner();
        Assert.Empty(AdNetwork.Banners);
    }

    /// <summary>
    /// One exact text is accepted, and these cases miss it by case, by a trailing space or
    /// altogether. Unlike ShowBanner with an unknown name, BannerRequest then leaves the current
    /// banner in place.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("top_right_mediumRectangle")]
    [InlineData("TopRight")]
    [InlineData("top_right_MediumRectangle ")]
    [InlineData(null)]
    public void BannerRequest_ignores_every_other_text(string? text)
    {
        using var world = new AdWorld();
        var ads = world.StartService();
        var before = ads.bannerView;

        ads.BannerRequest(text!);
        world.Settle();

        Assert.Same(before, ads.bannerView);
        Assert.Single(AdNetwork.Banners);
    }

    [Fact]
    public void BannerRequest_adds_a_top_right_rectangle_beside_the_banner_and_RemoveBanner_takes_only_the_new_one()
    {
        using var world = new AdWorld();
        var ads = world.StartService();
        // ShowBanner replaces the start-up banner, so the count of 2 further down is this banner
        // plus the requested one.
        ads.ShowBanner("TopLeft");
        var earlier = ads.bannerView!;

        ads.BannerRequest("top_right_MediumRectangle");
        world.Settle();

        Assert.Equal(2, AdNetwork.Banners.Count);
        Assert.Equal(new Rect(980, 0, 300, 250), ads.bannerView!.ScreenRect());

        // RemoveBanner acts on bannerView, which BannerRequest moved to the new view. The earlier
        // banner stays listed but can no longer be reached through that field.
        ads.RemoveBanner();
        Assert.Same(earlier, Assert.Single(AdNetwork.Banners));
    }

    [Fact]
    public void LoadBannerAD_adds_without_removing()
    {
        using var world = new AdWorld();
        var ads = world.StartService();
        // The start-up banner is still there, hence two entries, and bannerView moves to the new
        // one. Its y is 720 - 50 = 670.
        ads.LoadBannerAD(AdSize.Banner, AdPosition.BottomLeft);
        world.Settle();
        Assert.Equal(2, AdNetwork.Banners.Count);
        Assert.Equal(new Rect(0, 670, 320, 50), ads.bannerView!.ScreenRect());
    }

    [Fact]
    public void A_banner_that_finds_no_ad_stays_off_screen()
    {
        // A fill of 0 makes the load fail. The view is still created and kept in bannerView, with
        // the reason in LoadError.
        using var world = new AdWorld(s => s.BannerFill = 0);
        var ads = world.StartService();
        ads.ShowBanner("TopLeft");
        world.Settle();
        Assert.False(ads.bannerView!.IsVisible);
        Assert.StartsWith("No fill", ads.bannerView.LoadError);
    }

    /// <summary>
    /// The application and game identifiers stay the same in both modes, while the video network is
    /// handed the flag itself.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Test_mode_swaps_the_three_unit_identifiers_for_the_samples_only(bool test)
    {
        using var world = new AdWorld(s => s.TestMode = test);
        var ads = world.StartService();

        Assert.Equal(test ? AdNetwork.SampleBannerId : "banner-unit", ads.BannerAD_ID);
        Assert.Equal(test ? AdNetwork.SampleInterstitialId : "inter-unit", ads.Interstitial_ID);
        Assert.Equal(test ? AdNetwork.SampleRewardedId : "rewarded-unit", ads.RewardedAds_ID);
        // The ads requested at start-up carry these identifiers, so the service must have settled
        // them before its first request.
        Assert.Equal(ads.BannerAD_ID, ads.bannerView!.UnitId);
        Assert.Equal(ads.Interstitial_ID, ads.interstitialAd!.UnitId);
        Assert.Equal(ads.RewardedAds_ID, ads.rewardedAds!.UnitId);
        Assert.Equal("app-test", ads.app_ID);
        Assert.Equal("app-test", AdNetwork.AppId);
        Assert.Equal("video-game", VideoAdNetwork.GameId);
        Assert.Equal(test, VideoAdNetwork.TestMode);
    }

    [Fact]
    public void Identifiers_set_on_the_scene_object_win_over_the_settings()
    {
        using var world = new AdWorld();
        // The callback sets two fields before start-up reads them. The interstitial identifier is
        // left alone and so still comes from the settings.
        var ads = world.StartService(a => { a.app_ID = "scene-app"; a.BannerAD_ID = "scene-banner"; });
        Assert.Equal("scene-app", AdNetwork.AppId);
        Assert.Equal("scene-banner", ads.bannerView!.UnitId);
        Assert.Equal("inter-unit", ads.Interstitial_ID);
    }

    [Fact]
    public void Start_up_sets_time_scale_and_instance_and_loads_build_index_1_after_3_seconds()
    {
        var options = new RuntimeOptions { BuildList = ["boot", "Loading"] };
        options.CodeScenes["boot"] = _ => { };
        options.CodeScenes["Loading"] = _ => { };
        using var world = new AdWorld(options: options);
        world.Runtime.LoadSceneNow("boot");
        // An almost frozen clock shows that start-up puts the scale back to 1. At 0.0001, three
        // seconds of game time would take 30,000 real ones, and the loops below would hardly
        // advance.
        Time.TimeScale = 0.0001f;
        var ads = world.StartService();

        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(ads, AdsScript.instance);
        Assert.Equal(1, AdNetwork.InitializeCalls);
        Assert.True(VideoAdNetwork.IsInitialized);

        while (Time.GameTime < 2.95) world.Tick();
        // Checking at 2.95 and again at 3.05 leaves a margin of 0.05 s on each side, so the result
        // does not hang on which frame lands on 3 exactly.
        Assert.Equal("boot", Scenes.ActiveSceneName);
        while (Time.GameTime < 3.05) world.Tick();
        Assert.Equal("Loading", Scenes.ActiveSceneName);
        Assert.Equal(1, Scenes.ActiveSceneBuildIndex);
    }
}
