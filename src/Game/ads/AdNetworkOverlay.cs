using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The ad providers' presence on the main thread: runs their queued main-thread work, plays the
/// full-screen ad in real time, and shows banners and the full-screen ad on a canvas above every
/// scene (so they also catch the pointer, as an ad view over a game does). Lives on an object that
/// outlives scene loads.
/// </summary>
public class AdNetworkOverlay : Behaviour
{
    /// <summary>Above every scene's canvases.</summary>
    public const int SortingOrder = 10000;

    /// <summary>The app the network was initialised with (scripts read it here, on the network's own object).</summary>
    public string? AppId => AdNetwork.AppId;

    readonly List<BannerSlot> slots = new();
    SceneObject? bannerLayer, fullScreen, closeButton;
    Text? fullTitle, fullCountdown, closeLabel;
    FullScreenAd? shownAd;
    int shownSeconds = -1;

    /// <summary>The current run's overlay, if its ad network made one.</summary>
    public static AdNetworkOverlay? Current => Runtime.Current?.FindService<AdNetworkState>()?.Overlay;

    /// <summary>Makes the overlay object once per runtime.</summary>
    internal static void Ensure()
    {
        if (Runtime.Current == null) return;
        var net = AdNetwork.State;
        if (net.Overlay != null && !net.Overlay.IsDestroyed) return;
        var go = new SceneObject("AdNetwork");
        SceneObject.KeepAcrossScenes(go);
        go.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var overlay = go.AddComponent<AdNetworkOverlay>();
        // Banners first, the full-screen ad after them: drawn on top and first to take the pointer.
        overlay.bannerLayer = new SceneObject("Banners");
        overlay.bannerLayer.Transform.SetParent(go.Transform, false);
        overlay.fullScreen = overlay.MakeFullScreen();
        net.Overlay = overlay;
    }

    // The network's answers come in through the runtime's posted work at the start of the frame; nothing waits here.
    protected override void Update()
    {
        var ad = AdNetwork.Showing;
        if (ad == null) return;
        ad.Advance(Time.UnscaledDeltaTime);
        // The ad holds the keys while it shows: Escape or the pad's B press its close button, once that works.
        var net = AdNetwork.State;
        if (ad.IsOpen && (Input.HeldKeyPressed(net, KeyCode.Escape) || Input.HeldKeyPressed(net, KeyCode.PadEast))) ad.PressClose();
    }

    protected override void OnLateFrame()
    {
        SyncBanners();
        KeepControlsClear();
        SyncFullScreen();
    }

    readonly List<Rect> covered = new();

    /// <summary>Every other canvas lays its controls out around the banners on screen, so none hides a button.</summary>
    void KeepControlsClear()
    {
        covered.Clear();
        foreach (var slot in slots)
            if (slot.View != null && slot.Root.Active) covered.Add(slot.Rect.ScreenRect);
        var own = GetComponent<Canvas>();
        var all = Canvas.AllEnabled;
        for (int i = 0; i < all.Count; i++)
            if (all[i] != own) all[i].KeepClearOf(covered);
    }

    // ---- banners ----

    sealed class BannerSlot
    {
        public required SceneObject Root;
        public required UIRect Rect;
        public required Text Label;
        public BannerView? View;
    }

    void SyncBanners()
    {
        var banners = AdNetwork.Banners;
        int used = 0;
        for (int i = 0; i < banners.Count; i++)
        {
            var view = banners[i];
            if (!view.IsVisible) continue;
            if (used == slots.Count) slots.Add(MakeSlot());
            var slot = slots[used++];
            if (slot.View != view) Place(slot, view);
            if (!slot.Root.Active) slot.Root.Switch(true);
        }
        for (int i = used; i < slots.Count; i++)
        {
            slots[i].View = null;
            if (slots[i].Root.Active) slots[i].Root.Switch(false);
        }
    }

    BannerSlot MakeSlot()
    {
        var go = new SceneObject("Banner");
        go.Transform.SetParent(bannerLayer!.Transform, false);
        var rect = go.AddComponent<UIRect>();
        go.AddComponent<Image>().Color = new Color(0.96f, 0.97f, 1f);
        var inner = Child(go, "Face", new Color(0.13f, 0.45f, 0.85f), 3);
        var label = AddText(inner, "Label", "", 16, Color.White);
        return new BannerSlot { Root = go, Rect = rect, Label = label };
    }

    static void Place(BannerSlot slot, BannerView view)
    {
        slot.View = view;
        slot.Root.Name = "Banner " + view.Position;
        var r = slot.Rect;
        Vector2 anchor = view.Position switch
        {
            AdPosition.TopLeft => new(0, 1),
            AdPosition.Top => new(0.5f, 1),
            AdPosition.TopRight => new(1, 1),
            AdPosition.BottomLeft => new(0, 0),
            AdPosition.Bottom => new(0.5f, 0),
            AdPosition.BottomRight => new(1, 0),
            _ => new(0.5f, 0.5f),
        };
        r.Pivot = anchor;
        r.AnchoredPosition = Vector2.Zero;
        if (view.Size.IsSmart)
        {
            r.AnchorMin = new Vector2(0, anchor.Y);
            r.AnchorMax = new Vector2(1, anchor.Y);
            r.SizeDelta = new Vector2(0, AdLayout.SmartHeight(AdLayout.ReferenceHeight));
        }
        else
        {
            r.Anchor = anchor;
            r.SizeDelta = new Vector2(view.Size.Width, view.Size.Height);
        }
        string size = view.Size.IsSmart ? "smart banner" : view.Size.Width + " x " + view.Size.Height;
        slot.Label.Value = view.Size == AdSize.MediumRectangle ? "Test Ad\n" + size + "\nAd network" : "Test Ad  ·  " + size;
    }

    // ---- the full-screen ad ----

    void SyncFullScreen()
    {
        var ad = AdNetwork.Showing;
        if (ad == null || !ad.IsOpen)
        {
            if (fullScreen != null && fullScreen.Active) fullScreen.Switch(false);
            shownAd = null;
            return;
        }
        if (fullScreen == null) return;
        if (shownAd != ad)
        {
            shownAd = ad;
            shownSeconds = -1;
            fullTitle!.Value = ad.Kind switch
            {
                FullScreenAdKind.Interstitial => "Test Ad\nInterstitial",
                FullScreenAdKind.Rewarded => "Test Ad\nRewarded video",
                _ => "Test Ad\nVideo",
            };
            closeLabel!.Value = ad.Kind == FullScreenAdKind.Interstitial ? "X" : "Skip";
            fullScreen.Switch(true);
        }
        // The close button comes up once it works, so the player never presses a dead one.
        if (closeButton!.Active != ad.CanClose) closeButton.Switch(ad.CanClose);
        // A video counts down its length; an interstitial counts down to its close button, if it must wait.
        bool interstitial = ad.Kind == FullScreenAdKind.Interstitial;
        int seconds = interstitial
            ? (ad.CanClose ? 0 : (int)Math.Ceiling(ad.CloseDelay - ad.Elapsed))
            : (int)Math.Ceiling(ad.Remaining);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            fullCountdown!.Value = !interstitial ? seconds + " s" : seconds > 0 ? "Close in " + seconds + " s" : "";
        }
    }

    SceneObject MakeFullScreen()
    {
        var go = new SceneObject("FullScreen");
        go.Transform.SetParent(Transform, false);
        go.AddComponent<UIRect>().Stretch = true;
        go.AddComponent<Image>().Color = new Color(0.05f, 0.07f, 0.12f, 0.97f);
        var creative = new SceneObject("Creative");
        creative.Transform.SetParent(go.Transform, false);
        var cr0 = creative.AddComponent<UIRect>();
        cr0.SizeDelta = new Vector2(760, 420);
        var face = creative.AddComponent<Image>();
        face.Color = new Color(0.13f, 0.45f, 0.85f);
        face.RaycastTarget = false;
        fullTitle = AddText(creative, "Title", "", 48, Color.White);
        fullCountdown = AddText(go, "Countdown", "", 28, new Color(0.8f, 0.85f, 0.95f));
        var cr = fullCountdown.GetComponent<UIRect>()!;
        cr.Anchor = new Vector2(0.5f, 0);
        cr.Pivot = new Vector2(0.5f, 0);
        cr.SizeDelta = new Vector2(400, 60);
        cr.AnchoredPosition = new Vector2(0, 40);

        var close = new SceneObject("Close");
        close.Transform.SetParent(go.Transform, false);
        var r = close.AddComponent<UIRect>();
        r.Anchor = new Vector2(1, 1);
        r.Pivot = new Vector2(1, 1);
        var box = FullScreenAd.CloseButton;
        r.SizeDelta = new Vector2(box.Width, box.Height);
        r.AnchoredPosition = new Vector2(-(AdLayout.ReferenceWidth - box.XMax), -box.Y);
        var button = close.AddComponent<Button>();
        button.Color = new Color(0.9f, 0.9f, 0.92f);
        button.OnClick.AddListener(() => AdNetwork.Showing?.PressClose());
        closeLabel = AddText(close, "Label", "X", 22, new Color(0.1f, 0.1f, 0.1f));
        closeButton = close;
        go.Switch(false);
        return go;
    }

    static SceneObject Child(SceneObject parent, string name, Color color, float inset)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<UIRect>();
        r.Stretch = true;
        r.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return go;
    }

    static Text AddText(SceneObject parent, string name, string value, int size, Color color)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<UIRect>().Stretch = true;
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        return t;
    }
}
