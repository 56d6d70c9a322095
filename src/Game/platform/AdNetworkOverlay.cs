using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The ad providers' presence on the main thread: runs their queued main-thread work, plays the
/// full-screen ad in real time, takes the pointer press on its close button, and draws banners and
/// the full-screen ad over every scene. Lives on an object that outlives scene loads.
/// </summary>
public class AdNetworkOverlay : Behaviour
{
    static AdNetworkOverlay? current;
    static Runtime? owner;

    public static AdNetworkOverlay? Current => current;

    static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(200);

    /// <summary>Makes the overlay object once per runtime.</summary>
    internal static void Ensure()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        if (current != null && owner == rt && !current.IsDestroyed) return;
        var go = new GameObject("AdNetwork");
        GameObject.DontDestroyOnLoad(go);
        current = go.AddComponent<AdNetworkOverlay>();
        owner = rt;
    }

    internal static void Forget()
    {
        current = null;
        owner = null;
    }

    protected override void Update()
    {
        // The network answers within the frame its latency ends in, so a headless run replays exactly.
        AdNetwork.Worker.ReleaseDue(Time.RealTime);
        AdNetwork.Worker.WaitIdle(IdleWait);
        AdNetwork.RunMainThreadWork();
        var ad = AdNetwork.Showing;
        if (ad == null) return;
        if (Input.GetMouseButtonDown(0) && FullScreenAd.CloseButton.Contains(ToReference(Input.MousePosition))) ad.PressClose();
        if (ad.IsOpen) ad.Advance(Time.UnscaledDeltaTime);
    }

    /// <summary>A window pixel to the 1280 x 720 reference screen the ads are laid out on.</summary>
    public static System.Numerics.Vector2 ToReference(System.Numerics.Vector2 pixel)
    {
        float sx = Screen.Width > 0 ? AdLayout.ReferenceWidth / Screen.Width : 1;
        float sy = Screen.Height > 0 ? AdLayout.ReferenceHeight / Screen.Height : 1;
        return new System.Numerics.Vector2(pixel.X * sx, pixel.Y * sy);
    }
}
