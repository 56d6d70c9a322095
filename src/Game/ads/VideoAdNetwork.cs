using Furrowfield.Engine;

namespace Furrowfield.Game;

public enum ShowResult { Failed, Skipped, Finished }

public sealed class ShowOptions
{
    /// <summary>Called on the main thread when the video ends or cannot be shown.</summary>
    public Action<ShowResult>? ResultCallback { get; set; }
}

/// <summary>
/// The video-ad network, simulated inside the game: initialisation with a game identifier and a
/// test flag, readiness of its ads, and shows that the player watches to the end or skips.
/// Result callbacks are delivered on the main thread, at the frame after the outcome.
/// </summary>
public static class VideoAdNetwork
{
    public const string DefaultPlacement = "video";

    static AdNetworkState Net => AdNetwork.State;

    public static bool IsInitialized => Runtime.Current?.FindService<AdNetworkState>()?.videoInitialized ?? false;
    public static string? GameId => Net.videoGameId;
    public static bool TestMode => Net.videoTestMode;
    public static int ShowCount => Net.videoShowCount;

    public static void Initialize(string gameId, bool testMode)
    {
        var net = Net;
        if (net.videoInitialized) return;
        net.videoInitialized = true;
        net.videoGameId = gameId;
        net.videoTestMode = testMode;
        Log.Info("video ad network initialised with game " + gameId + (testMode ? " in test mode" : ""));
        AdNetworkOverlay.Ensure();
        Fetch(net);
    }

    /// <summary>Whether an ad of the default placement can be shown now.</summary>
    public static bool IsReady() => IsReady(DefaultPlacement);

    public static bool IsReady(string placement)
    {
        if (!IsInitialized) return false;
        var net = Net;
        if (!net.videoReady) Fetch(net);
        return net.videoReady;
    }

    /// <summary>Shows the default placement; nobody is told how it ended.</summary>
    public static void Show() => Show(DefaultPlacement, null);

    public static void Show(string placement, ShowOptions? options)
    {
        var callback = options?.ResultCallback;
        var net = Net;
        if (!net.videoInitialized || !net.videoReady)
        {
            if (callback != null) net.ToMain(() => callback(ShowResult.Failed));
            if (net.videoInitialized) Fetch(net);
            return;
        }
        if (AdNetwork.DropWhileShowing("a video"))
        {
            if (callback != null) net.ToMain(() => callback(ShowResult.Failed));
            return;
        }
        net.videoReady = false;
        net.videoShowCount++;
        net.Present(new FullScreenAd(FullScreenAdKind.Video, net.Settings.VideoSeconds, 0, outcome =>
        {
            if (callback != null) net.ToMain(() => callback(outcome));
            Fetch(net);
        }));
    }

    /// <summary>Asks the network for the next ad, unless a request is under way.</summary>
    static void Fetch(AdNetworkState net)
    {
        if (net.videoFetching || net.videoReady) return;
        net.videoFetching = true;
        net.Worker.Post(net.Settings.Latency, () =>
        {
            bool fill = net.Settings.Enabled && !net.Settings.Offline && DrawFill(net);
            net.ToMain(() =>
            {
                net.videoReady = fill;
                net.videoFetching = false;
            });
        });
    }

    // Provider thread only.
    static bool DrawFill(AdNetworkState net)
    {
        double fill = net.Settings.VideoFill;
        if (fill >= 1) return true;
        if (fill <= 0) return false;
        net.videoDraws ??= new Random(net.Settings.Seed + 1);
        return net.videoDraws.NextDouble() < fill;
    }
}
