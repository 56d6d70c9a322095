using BenchmarkDotNet.Attributes;
using Furrowfield.Engine;
using Furrowfield.Game;

namespace Furrowfield.Bench;

/// <summary>
/// The ad service's cost per frame once banners are up (the runtime's posted work and the overlay), which should allocate nothing, and the cost of one banner change.
/// </summary>
[MemoryDiagnoser]
public class AdsBench
{
    const double FrameTime = 1.0 / 60.0;
    Runtime runtime = null!;
    AdsScript ads = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        runtime = new Runtime(new RuntimeOptions());
        AdNetwork.Settings = new AdSettings { AppId = "bench", BannerId = "b", InterstitialId = "i", RewardedId = "r", VideoGameId = "v", Latency = 0 };
        var go = new SceneObject("Ads");
        ads = go.AddComponent<AdsScript>();
        ads.ShowBanner("TopLeft");
        ads.BannerRequest("top_right_MediumRectangle");
        for (int i = 0; i < 120; i++) runtime.Tick(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    /// <summary>A frame with two banners on screen and nothing arriving from the network.</summary>
    [Benchmark]
    public void FrameWithBanners() => runtime.Tick(FrameTime);

    /// <summary>ShowBanner: remove the banner, look the placement up, make and request a new view, then a frame.</summary>
    [Benchmark]
    public void ShowBannerThenFrame()
    {
        ads.ShowBanner("BottomRight");
        runtime.Tick(FrameTime);
    }
}
