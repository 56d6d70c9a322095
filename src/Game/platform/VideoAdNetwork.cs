using Furrowfield.Engine;

namespace Furrowfield.Game;

public enum ShowResult { Failed, Skipped, Finished }

public sealed class ShowOptions
{
    /// <summary>Called on the main thread when the video ends or cannot be shown.</summary>
    public Action<ShowResult>? resultCallback { get; set; }
}

/// <summary>
/// The video-ad network, simulated inside the game: initialisation with a game identifier and a
/// test flag, readiness of its ads, and shows that the player watches to the end or skips.
/// Result callbacks are delivered on the main thread, at the frame after the outcome.
/// </summary>
public static class VideoAdNetwork
{
    public const string DefaultPlacement = "video";

    static volatile bool ready;
    static volatile bool fetching;

    public static bool IsInitialized { get; private set; }
    public static string? GameId { get; private set; }
    public static bool TestMode { get; private set; }
    public static int ShowCount { get; private set; }

    public static void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        Log.Info("video ad network initialised with game " + gameId + (testMode ? " in test mode" : ""));
        AdNetworkOverlay.Ensure();
        Fetch();
    }

    /// <summary>Whether an ad of the default placement can be shown now.</summary>
    public static bool IsReady() => IsReady(DefaultPlacement);

    public static bool IsReady(string placement)
    {
        if (!IsInitialized) return false;
        if (!ready) Fetch();
        return ready;
    }

    /// <summary>Shows the default placement; nobody is told how it ended.</summary>
    public static void Show() => Show(DefaultPlacement, null);

    public static void Show(string placement, ShowOptions? options)
    {
        var callback = options?.resultCallback;
        if (!IsInitialized || !ready)
        {
            if (callback != null) AdNetwork.PostToMain(() => callback(ShowResult.Failed));
            if (IsInitialized) Fetch();
            return;
        }
        ready = false;
        ShowCount++;
        AdNetwork.Present(new FullScreenAd(FullScreenAdKind.Video, AdNetwork.Settings.VideoSeconds, 0, outcome =>
        {
            if (callback != null) AdNetwork.PostToMain(() => callback(outcome));
            Fetch();
        }));
    }

    /// <summary>Asks the network for the next ad, unless a request is under way.</summary>
    static void Fetch()
    {
        if (fetching || ready) return;
        fetching = true;
        AdNetwork.Worker.Post(AdNetwork.Settings.Latency, () =>
        {
            if (AdNetwork.Settings.Offline) { fetching = false; return; }
            bool fill = DrawFill();
            ready = fill;
            fetching = false;
        });
    }

    static Random? draws;

    static bool DrawFill()
    {
        double fill = AdNetwork.Settings.VideoFill;
        if (fill >= 1) return true;
        if (fill <= 0) return false;
        draws ??= new Random(AdNetwork.Settings.Seed + 1);
        return draws.NextDouble() < fill;
    }

    internal static void ResetState()
    {
        ready = false;
        fetching = false;
        draws = null;
        IsInitialized = false;
        GameId = null;
        TestMode = false;
        ShowCount = 0;
    }
}
