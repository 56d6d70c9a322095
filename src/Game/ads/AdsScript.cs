using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The one ad placement service. Made in the boot scene, it outlives every scene load; later scenes
/// reach it through <see cref="instance"/>. Rewarded-ad events arrive on the ad network's thread and
/// are queued here, then run on the main thread in <see cref="Update"/>.
/// </summary>
public class AdsScript : Behaviour
{
    /// <summary>The run's ad placement service, once the boot scene has made it.</summary>
    public static AdsScript? instance
    {
        get => PerRun.Get<Holder>().Service;
        set => PerRun.Get<Holder>().Service = value;
    }

    sealed class Holder { public AdsScript? Service; }

    public BannerView? bannerView;
    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedAds;

    public string app_ID = "";
    public string BannerAD_ID = "";
    public string Interstitial_ID = "";
    public string RewardedAds_ID = "";
    public string VideoNetwork_AD_ID = "";
    public bool TestAD;

    /// <summary>Load a first rewarded ad at start-up, so the first rewarded button press can work.</summary>
    public bool PreloadRewardedAd = true;

    /// <summary>Seconds of game time from start-up to the scene at build index 1.</summary>
    public const float BootSeconds = 3f;

    /// <summary>Coins paid for a rewarded ad, whatever the network reports.</summary>
    public const int RewardCoins = 1000;

    Runtime? owner;

    /// <summary>The main thread's id, taken when the service is made (tests check handlers run there).</summary>
    public int MainThreadId { get; private set; }

    protected override void OnCreate()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        owner = Runtime.Current;
        Time.TimeScale = 1f;
        instance = this;
        SceneObject.KeepAcrossScenes(SceneObject);
        ApplySettings(AdNetwork.Settings);

        if (TestAD)
        {
            BannerAD_ID = AdNetwork.SampleBannerId;
            Interstitial_ID = AdNetwork.SampleInterstitialId;
            RewardedAds_ID = AdNetwork.SampleRewardedId;
        }
        AdNetwork.Initialize(app_ID);
        VideoAdNetwork.Initialize(VideoNetwork_AD_ID, TestAD);
        LoadInterstitialAds();
        Request_Banner(AdSize.MediumRectangle, AdPosition.Top);
        if (PreloadRewardedAd) LoadRewardedAd();
        Invoke(nameof(LoadingMain), BootSeconds);
    }

    /// <summary>Identifiers the scene leaves empty come from the deployment settings; a test-mode setting wins.</summary>
    void ApplySettings(AdSettings s)
    {
        if (app_ID.Length == 0) app_ID = s.AppId;
        if (BannerAD_ID.Length == 0) BannerAD_ID = s.BannerId;
        if (Interstitial_ID.Length == 0) Interstitial_ID = s.InterstitialId;
        if (RewardedAds_ID.Length == 0) RewardedAds_ID = s.RewardedId;
        if (VideoNetwork_AD_ID.Length == 0) VideoNetwork_AD_ID = s.VideoGameId;
        if (s.TestMode is bool test) TestAD = test;
    }

    /// <summary>Runs a provider callback on the main thread, at the start of the run's next frame.</summary>
    void OnMainThread(Action work) => owner?.Post(work);

    public void LoadingMain() => Scenes.Load(1);

    // ---- banners ----

    public void ShowBanner(string name)
    {
        RemoveBanner();
        // Every row is compared; the names differ, so at most one matches.
        foreach (var row in AdPlacements.Table)
            if (string.Equals(name, row.Name, StringComparison.Ordinal))
                Request_Banner(row.Size, row.Position);
    }

    public void RemoveBanner()
    {
        try
        {
            bannerView?.Destroy();
        }
        catch (Exception)
        {
            // Destroying a view twice is the only failure; the screen is as wanted either way.
        }
    }

    public void LoadBannerAD(AdSize adSize, AdPosition pos) => Request_Banner(adSize, pos);

    public void Request_Banner(AdSize adSize, AdPosition pos)
    {
        bannerView = new BannerView(BannerAD_ID, adSize, pos);
        bannerView.LoadAd(new AdRequest.Builder().Build());
    }

    public void BannerRequest(string placement)
    {
        if (!string.Equals(placement, AdPlacements.TopRightMediumRectangle, StringComparison.Ordinal)) return;
        bannerView = new BannerView(BannerAD_ID, AdSize.MediumRectangle, AdPosition.TopRight);
        bannerView.LoadAd(new AdRequest.Builder().Build());
    }

    // ---- full-screen ads ----

    public void LoadInterstitialAds()
    {
        interstitialAd = new InterstitialAd(Interstitial_ID);
        interstitialAd.LoadAd(new AdRequest.Builder().Build());
    }

    public void ShowAdOnLevelCompleteOrPause() => ShowFullScreenAd();

    public void ShowAdOnLevelFail() => ShowFullScreenAd();

    void ShowFullScreenAd()
    {
        // A replay being watched shows no ad: it would hold input the run it plays never had held.
        if (Runtime.Current?.Player != null) return;
        // One full-screen ad at a time: a moment that comes while one shows (a pause under it) shows none.
        if (AdNetwork.DropWhileShowing("a full-screen moment")) return;
        if (VideoAdNetwork.IsReady())
        {
            VideoAdNetwork.Show();
            return;
        }
        ShowInterstitial();
    }

    public void ShowInterstitial()
    {
        if (Runtime.Current?.Player != null) return;
        if (interstitialAd != null && interstitialAd.IsLoaded() && !AdNetwork.DropWhileShowing("an interstitial"))
        {
            interstitialAd.Show();
            LoadInterstitialAds();
        }
    }

    public void ShowVideoNetworkAD()
    {
        if (VideoAdNetwork.IsReady() && !AdNetwork.DropWhileShowing("a video")) VideoAdNetwork.Show();
    }

    // ---- rewarded ad ----

    public void ShowRewardedVideo()
    {
        if (rewardedAds != null && rewardedAds.IsLoaded() && !AdNetwork.DropWhileShowing("a rewarded ad"))
        {
            rewardedAds.Show();
            LoadRewardedAd();
        }
    }

    public void LoadRewardedAd()
    {
        rewardedAds = new RewardedAd(RewardedAds_ID);
        rewardedAds.LoadAd(new AdRequest.Builder().Build());
        EventHandling();
        CheckRewardedVideoLoaded();
    }

    public void EventHandling()
    {
        var ad = rewardedAds;
        if (ad == null) return;
        ad.OnAdLoaded += (s, e) => OnMainThread(() => HandleRewardedAdLoaded(s, e));
        ad.OnAdFailedToLoad += (s, e) => OnMainThread(() => HandleRewardedAdFailedToLoad(s, e));
        ad.OnAdOpening += (s, e) => OnMainThread(() => HandleRewardedAdOpening(s, e));
        ad.OnAdFailedToShow += (s, e) => OnMainThread(() => HandleRewardedAdFailedToShow(s, e));
        ad.OnUserEarnedReward += (s, e) => OnMainThread(() => HandleUserEarnedReward(s, e));
        ad.OnAdClosed += (s, e) => OnMainThread(() => HandleRewardedAdClosed(s, e));
    }

    public bool CheckRewardedVideoLoaded()
    {
        bool loaded = rewardedAds != null && rewardedAds.IsLoaded();
        Log.Info(loaded ? "True" : "False");
        return loaded;
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) =>
        Log.Info("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + args.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args) =>
        Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleRewardedAdClosed(object? sender, EventArgs args) =>
        Log.Info("HandleRewardedAdClosed event received");

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        Log.Info("HandleRewardedAdRewarded event received for " + PlainDecimal(args.Amount) + " " + args.Type);
        Log.Info("Congratulation You Recevie 1000 Coins");
        Coins.Add(RewardCoins);
    }

    /// <summary>
    /// A number as plain decimal digits, never in exponent form: the shortest text that reads back
    /// as the same number, with an exponent ("1E+21", "1E-07") written out in full.
    /// </summary>
    public static string PlainDecimal(double value)
    {
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        int e = text.IndexOf('E');
        if (e < 0) return text;
        int exponent = int.Parse(text.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        string mantissa = text[..e];
        string sign = "";
        if (mantissa[0] == '-') { sign = "-"; mantissa = mantissa[1..]; }
        int dot = mantissa.IndexOf('.');
        string digits = dot < 0 ? mantissa : mantissa.Remove(dot, 1);
        int point = (dot < 0 ? mantissa.Length : dot) + exponent;
        if (point <= 0) return sign + "0." + new string('0', -point) + digits;
        if (point >= digits.Length) return sign + digits + new string('0', point - digits.Length);
        return sign + digits[..point] + "." + digits[point..];
    }
}
