using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The ad network, simulated inside the game: one-time initialisation with the app identifier,
/// banner views, interstitials and rewarded ads. No traffic leaves the machine; fill, latency and
/// offline come from <see cref="AdSettings"/>. Loads are decided and rewarded-ad events are raised on
/// the provider thread, which posts what changes in the game to the main thread; what is on screen
/// (banners, the full-screen ad) is kept on the main thread. Each run has its own network
/// (<see cref="AdNetworkState"/>); these calls reach the current run's.
/// </summary>
public static class AdNetwork
{
    /// <summary>The network's published sample unit identifiers, used in test mode.</summary>
    public const string SampleBannerId = "sim-pub-0000000000000000/banner-sample";
    public const string SampleInterstitialId = "sim-pub-0000000000000000/interstitial-sample";
    public const string SampleRewardedId = "sim-pub-0000000000000000/rewarded-sample";

    /// <summary>The current run's network, made on first use.</summary>
    public static AdNetworkState State =>
        Runtime.Current?.Service<AdNetworkState>() ?? throw new InvalidOperationException("the ad network needs a running game");

    public static bool IsInitialized => State.IsInitialized;
    public static string? AppId => State.AppId;
    public static int InitializeCalls => State.InitializeCalls;

    /// <summary>The settings the providers follow: the deployment's, unless a test sets them.</summary>
    public static AdSettings Settings { get => State.Settings; set => State.Settings = value; }

    internal static AdNetworkThread Worker => State.Worker;

    /// <summary>The provider thread's id, so callers can tell where a callback runs.</summary>
    public static int ProviderThreadId => State.Worker.ManagedThreadId;

    /// <summary>Banner views made and not yet destroyed, oldest first (main thread).</summary>
    public static IReadOnlyList<BannerView> Banners => State.banners;

    /// <summary>
    /// The full-screen ad on screen, if any (main thread). There is never more than one: a show asked for while
    /// one is open is dropped (<see cref="DropWhileShowing"/>).
    /// </summary>
    public static FullScreenAd? Showing => Runtime.Current?.FindService<AdNetworkState>()?.Showing;

    /// <summary>Full-screen ads open: none or one.</summary>
    public static IReadOnlyList<FullScreenAd> FullScreenAds => State.fullScreen;

    /// <summary>
    /// True, with a log line, when a full-screen ad is already on screen: the caller drops its show. Two ads
    /// stacked would need two closes and hide each other's buttons.
    /// </summary>
    public static bool DropWhileShowing(string what)
    {
        var open = Showing;
        if (open == null) return false;
        Log.Info("full-screen ad dropped: " + what + " asked for while " + open.Kind.ToString().ToLowerInvariant() + " shows");
        return true;
    }

    public static void Initialize(string appId) => State.Initialize(appId);
}

/// <summary>One run's simulated ad network: its provider thread, its views and what is on screen.</summary>
public sealed class AdNetworkState : IOutsideService, IDisposable
{
    readonly Runtime owner;
    AdNetworkThread? worker;
    Random? fillDraws;              // used on the provider thread only
    AdSettings? settings;
    internal readonly List<BannerView> banners = new();
    internal readonly List<FullScreenAd> fullScreen = new();

    public bool IsInitialized { get; private set; }
    public string? AppId { get; private set; }
    public int InitializeCalls { get; private set; }
    /// <summary>The overlay object that shows this run's ads.</summary>
    public AdNetworkOverlay? Overlay { get; internal set; }

    // The video network's state of this run.
    internal bool videoReady, videoFetching, videoInitialized, videoTestMode;
    internal string? videoGameId;
    internal int videoShowCount;
    internal Random? videoDraws;    // provider thread only

    public AdNetworkState()
    {
        owner = Runtime.Current ?? throw new InvalidOperationException("the ad network needs a running game");
    }

    /// <summary>The settings the providers follow: the deployment's (read once per run), unless set.</summary>
    public AdSettings Settings
    {
        get => settings ??= AdSettings.LoadDefault();
        set => settings = value;
    }

    internal AdNetworkThread Worker
    {
        get
        {
            if (worker != null) return worker;
            var clock = owner.Clock;
            return worker = new AdNetworkThread(() => clock.RealTime, owner.Options.Repeatable);
        }
    }

    public FullScreenAd? Showing => fullScreen.Count > 0 ? fullScreen[^1] : null;

    public void Initialize(string appId)
    {
        InitializeCalls++;
        if (IsInitialized) return;   // one-time: a second call changes nothing
        IsInitialized = true;
        AppId = appId;
        Log.Info("ad network initialised with app " + appId);
        AdNetworkOverlay.Ensure();
    }

    /// <summary>Decides a load on the provider thread: offline, no fill or an ad.</summary>
    internal string? DrawLoad(double fill)
    {
        if (!Settings.Enabled) return "No fill: ads are turned off";
        if (Settings.Offline) return "Network error: no connection";
        if (!IsInitialized) return "Internal error: the ad network is not initialised";
        fillDraws ??= new Random(Settings.Seed);
        if (fill >= 1) return null;
        if (fill <= 0 || fillDraws.NextDouble() >= fill) return "No fill: no ad to show";
        return null;
    }

    /// <summary>An answer for the main thread, from the provider thread or the main thread: runs at the run's next frame.</summary>
    internal void ToMain(Action work) => owner.Post(work);

    internal void Closed(FullScreenAd ad)
    {
        fullScreen.Remove(ad);
        if (fullScreen.Count == 0) owner.Input.Release(this);
    }

    /// <summary>Puts a full-screen ad up; it takes the keys and the pointer from the game until it closes.</summary>
    internal void Present(FullScreenAd ad)
    {
        if (Showing != null) throw new InvalidOperationException("a full-screen ad is already on screen");
        fullScreen.Add(ad);
        owner.Input.Capture(this);
        AdNetworkOverlay.Ensure();
    }

    void IOutsideService.CatchUp(double realTime) => worker?.CatchUp(realTime);

    public void Dispose()
    {
        worker?.Dispose();
        worker = null;
    }
}

/// <summary>A banner of the ad network; on screen once its ad has loaded, until it is destroyed.</summary>
public sealed class BannerView
{
    bool loaded;
    string? loadError;

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsLoaded => loaded;
    public string? LoadError => loadError;
    public int LoadRequests { get; private set; }

    public BannerView(string unitId, AdSize size, AdPosition position)
    {
        UnitId = unitId;
        Size = size;
        Position = position;
        AdNetwork.State.banners.Add(this);
    }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) throw new ObjectDisposedException(nameof(BannerView));
        LoadRequests++;
        var net = AdNetwork.State;
        net.Worker.Post(net.Settings.Latency, () =>
        {
            string? error = net.DrawLoad(net.Settings.BannerFill);
            net.ToMain(() =>
            {
                if (IsDestroyed) return;
                if (error == null) loaded = true;
                else loadError = error;
            });
        });
    }

    /// <summary>Takes the view off the screen; destroying it twice is an error of the caller.</summary>
    public void Destroy()
    {
        if (IsDestroyed) throw new ObjectDisposedException(nameof(BannerView), "the banner view was already destroyed");
        IsDestroyed = true;
        AdNetwork.State.banners.Remove(this);
    }

    /// <summary>Where the view sits on a screen of this size (the UI reference screen by default).</summary>
    public Rect ScreenRect(float screenWidth = AdLayout.ReferenceWidth, float screenHeight = AdLayout.ReferenceHeight) =>
        AdLayout.Place(Size, Position, screenWidth, screenHeight);

    /// <summary>On screen: loaded and not destroyed.</summary>
    public bool IsVisible => loaded && !IsDestroyed;
}

/// <summary>A full-screen interstitial of the ad network; each one shows once.</summary>
public sealed class InterstitialAd
{
    bool loaded;
    string? loadError;

    public string UnitId { get; }
    public bool IsShown { get; private set; }
    public int LoadRequests { get; private set; }
    public string? LoadError => loadError;

    public InterstitialAd(string unitId) { UnitId = unitId; }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LoadRequests++;
        var net = AdNetwork.State;
        net.Worker.Post(net.Settings.Latency, () =>
        {
            string? error = net.DrawLoad(net.Settings.InterstitialFill);
            net.ToMain(() =>
            {
                if (error == null) loaded = true;
                else loadError = error;
            });
        });
    }

    public bool IsLoaded() => loaded && !IsShown;

    public void Show()
    {
        if (!IsLoaded() || AdNetwork.DropWhileShowing("an interstitial")) return;
        IsShown = true;
        AdNetwork.State.Present(new FullScreenAd(FullScreenAdKind.Interstitial, 0, AdNetwork.Settings.CloseDelay, null));
    }
}

/// <summary>A rewarded ad of the ad network: six events, raised on the provider thread.</summary>
public sealed class RewardedAd
{
    bool loaded;

    public string UnitId { get; }
    public bool IsShown { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    public RewardedAd(string unitId) { UnitId = unitId; }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var net = AdNetwork.State;
        net.Worker.Post(net.Settings.Latency, () =>
        {
            string? error = net.DrawLoad(net.Settings.RewardedFill);
            if (error == null)
            {
                // Ready for the game from its next frame, the same frame its handlers hear of it.
                net.ToMain(() => loaded = true);
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(error));
        });
    }

    public bool IsLoaded() => loaded && !IsShown;

    public void Show()
    {
        if (!IsLoaded())
        {
            AdNetwork.Worker.Post(0, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("The ad is not ready to be shown")));
            return;
        }
        if (AdNetwork.DropWhileShowing("a rewarded ad"))
        {
            AdNetwork.Worker.Post(0, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("Another full-screen ad is on screen")));
            return;
        }
        IsShown = true;
        var settings = AdNetwork.Settings;
        var reward = new Reward(settings.RewardType, settings.RewardAmount);
        AdNetwork.State.Present(new FullScreenAd(FullScreenAdKind.Rewarded, settings.VideoSeconds, 0, outcome =>
        {
            if (outcome == ShowResult.Finished)
                AdNetwork.Worker.Post(0, () => OnUserEarnedReward?.Invoke(this, reward));
            AdNetwork.Worker.Post(0, () => OnAdClosed?.Invoke(this, EventArgs.Empty));
        }));
        AdNetwork.Worker.Post(0, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    /// <summary>Raises an event as the network would, on the provider thread (tests).</summary>
    public void SimulateEarnedReward(string type, double amount) =>
        AdNetwork.Worker.Post(0, () => OnUserEarnedReward?.Invoke(this, new Reward(type, amount)));
}

public enum FullScreenAdKind { Interstitial, Rewarded, Video }

/// <summary>
/// The full-screen ad on screen. An interstitial waits for its close button; a video plays for its
/// length in real time (the game may be frozen at a tiny time scale) and can be skipped early.
/// </summary>
public sealed class FullScreenAd
{
    readonly Action<ShowResult>? ended;

    public FullScreenAdKind Kind { get; }
    /// <summary>Real seconds a video plays; 0 for an interstitial.</summary>
    public double Length { get; }
    /// <summary>Real seconds before the close button works.</summary>
    public double CloseDelay { get; }
    public double Elapsed { get; private set; }
    public bool IsOpen { get; private set; } = true;
    public ShowResult? Outcome { get; private set; }

    public FullScreenAd(FullScreenAdKind kind, double length, double closeDelay, Action<ShowResult>? ended)
    {
        Kind = kind;
        Length = length;
        CloseDelay = closeDelay;
        this.ended = ended;
    }

    /// <summary>Close (interstitial) or skip (video) button, top right of the reference screen.</summary>
    public static readonly Rect CloseButton = new(AdLayout.ReferenceWidth - 72, 16, 56, 56);

    public bool CanClose => Elapsed >= CloseDelay;

    /// <summary>Seconds of video left, shown as a countdown.</summary>
    public double Remaining => Math.Max(0, Length - Elapsed);

    /// <summary>Advances the ad by real seconds; a watched video ends itself.</summary>
    public void Advance(double realSeconds)
    {
        if (!IsOpen) return;
        Elapsed += realSeconds;
        if (Kind != FullScreenAdKind.Interstitial && Elapsed >= Length) End(ShowResult.Finished);
    }

    /// <summary>The player pressed the close button: it works once the close delay has passed.</summary>
    public bool PressClose()
    {
        if (!IsOpen || !CanClose) return false;
        Close();
        return true;
    }

    /// <summary>The close button: closes an interstitial, skips a video.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        End(Kind == FullScreenAdKind.Interstitial ? ShowResult.Finished : ShowResult.Skipped);
    }

    void End(ShowResult outcome)
    {
        IsOpen = false;
        Outcome = outcome;
        AdNetwork.State.Closed(this);
        ended?.Invoke(outcome);
    }
}
