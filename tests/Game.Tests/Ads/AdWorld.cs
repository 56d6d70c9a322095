using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Ads;

/// <summary>A fresh runtime (with its in-memory store and its own simulated ad networks) and ad settings chosen by the test.</summary>
public sealed class AdWorld : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public Runtime Runtime { get; }
    public AdSettings Settings { get; }
    public List<(string Line, int Thread)> Lines { get; } = new();
    readonly Action<string> capture;

    public AdWorld(Action<AdSettings>? configure = null, RuntimeOptions? options = null)
    {
        Settings = new AdSettings
        {
            AppId = "app-test", BannerId = "banner-unit", InterstitialId = "inter-unit",
            RewardedId = "rewarded-unit", VideoGameId = "video-game", TestMode = false, Latency = 0,
        };
        configure?.Invoke(Settings);
        AdsScript.instance = null;
        capture = line => { lock (Lines) Lines.Add((line, Environment.CurrentManagedThreadId)); };
        Log.LineWritten += capture;
        Runtime = new Runtime(options ?? new RuntimeOptions());
        AdNetwork.Settings = Settings;
    }

    /// <summary>Makes the service as the boot scene does; the first frame runs its queued work.</summary>
    public AdsScript StartService(Action<AdsScript>? configure = null)
    {
        var go = new SceneObject("Ads");
        go.Switch(false);
        var ads = go.AddComponent<AdsScript>();
        configure?.Invoke(ads);
        go.Switch(true);
        Settle();
        return ads;
    }

    /// <summary>Runs frames: each first lets the provider thread answer what is due and runs what it posted.</summary>
    public void Settle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Frame);
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Frame);
    }

    public void RunRealSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++) Runtime.Tick(Frame);
    }

    public string[] LogText()
    {
        lock (Lines) return Lines.Select(l => l.Line).ToArray();
    }

    public void ClearLog()
    {
        lock (Lines) Lines.Clear();
    }

    public static IReadOnlyList<BannerView> Visible => AdNetwork.Banners;

    public void Dispose()
    {
        Log.LineWritten -= capture;
        AdsScript.instance = null;
        Runtime.Dispose();
    }
}
