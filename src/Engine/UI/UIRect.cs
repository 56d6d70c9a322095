using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>
/// A UI rectangle inside its parent's: anchors (0..1 of the parent, min and max corner), a pivot (0..1 of itself),
/// a size added to the anchor span and an anchored position of the pivot from the anchor point. Units are canvas
/// units (the 1280 x 720 reference scaled to the window), y up, origin bottom-left of the parent.
/// An object under a canvas without one fills its parent.
/// </summary>
public sealed class UIRect : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 sizeDelta = new(100, 100), anchoredPosition;
    int cacheKey = -1, cacheFrame = -1;
    Rect cached;

    /// <summary>Bumped by any change to any rectangle of this thread's run; cached layouts older than it are worked out again.</summary>
    [ThreadStatic] internal static int LayoutVersion;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; LayoutVersion++; } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; LayoutVersion++; } }
    public Vector2 Pivot { get => pivot; set { pivot = value; LayoutVersion++; } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; LayoutVersion++; } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; LayoutVersion++; } }

    /// <summary>Scene files: both anchors at once.</summary>
    public Vector2 Anchor { get => anchorMin; set { anchorMin = anchorMax = value; LayoutVersion++; } }

    /// <summary>Scene files: fill the parent (anchors 0 and 1, no size added).</summary>
    public bool Stretch
    {
        get => anchorMin == Vector2.Zero && anchorMax == Vector2.One;
        set { if (value) { anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; LayoutVersion++; } }
    }

    bool fullBleed;

    /// <summary>
    /// Lays out against the whole window rather than its parent, when the canvas keeps to a safe area: a backdrop
    /// or a dimmer that must cover what lies beside the safe area too. Without a safe area it is a stretch.
    /// </summary>
    public bool FullBleed { get => fullBleed; set { fullBleed = value; LayoutVersion++; } }

    /// <summary>The rectangle in canvas units, from the canvas's bottom-left corner, y up.</summary>
    public Rect CanvasRect
    {
        get
        {
            int frame = Time.FrameCount;
            if (cacheKey == LayoutVersion && cacheFrame == frame) return cached;
            cached = fullBleed ? UILayout.WindowCanvasRect(GetComponentInParent<Canvas>()) : Compute(UILayout.ParentCanvasRect(this));
            cacheKey = LayoutVersion;
            cacheFrame = frame;
            return cached;
        }
    }

    /// <summary>The rectangle in window pixels, origin top-left, y down.</summary>
    public Rect ScreenRect => UILayout.ToScreen(CanvasRect, GetComponentInParent<Canvas>());

    /// <summary>The size in canvas units.</summary>
    public Vector2 Size => new(CanvasRect.Width, CanvasRect.Height);

    internal Rect Compute(Rect parent)
    {
        float minX = parent.X + anchorMin.X * parent.Width, maxX = parent.X + anchorMax.X * parent.Width;
        float minY = parent.Y + anchorMin.Y * parent.Height, maxY = parent.Y + anchorMax.Y * parent.Height;
        float w = maxX - minX + sizeDelta.X, h = maxY - minY + sizeDelta.Y;
        float px = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        float py = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }
}

/// <summary>Canvas-space layout helpers shared by the pointer handling and the drawing.</summary>
internal static class UILayout
{
    /// <summary>The canvas-unit rectangle an object lays itself out in: its parent's, or the canvas's own.</summary>
    public static Rect ParentCanvasRect(Component c)
    {
        var parent = c.Transform.Parent;
        if (parent == null || c.GetComponent<Canvas>() != null) return CanvasOwnRect(c.GetComponent<Canvas>());
        return RectOf(parent.SceneObject);
    }

    /// <summary>The rectangle of an object in canvas units: its UIRect's, else its parent's (it fills it).</summary>
    public static Rect RectOf(SceneObject go)
    {
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null) return CanvasOwnRect(canvas);
        var rt = go.GetComponent<UIRect>();
        if (rt != null) return rt.CanvasRect;
        var parent = go.Transform.Parent;
        return parent == null ? CanvasOwnRect(null) : RectOf(parent.SceneObject);
    }

    static float ScaleOf(Canvas? canvas) => canvas?.ScaleFactor ?? Canvas.ScaleFor(Screen.Width, Screen.Height, new Vector2(1280, 720), 0.5f);

    static Rect AreaOf(Canvas? canvas) => canvas?.LayoutArea ?? new Rect(0, 0, Screen.Width, Screen.Height);

    static Rect CanvasOwnRect(Canvas? canvas)
    {
        float s = ScaleOf(canvas);
        var a = AreaOf(canvas);
        return new Rect(0, 0, a.Width / s, a.Height / s);
    }

    /// <summary>The whole window in a canvas's units (wider than the canvas when it keeps to a safe area).</summary>
    public static Rect WindowCanvasRect(Canvas? canvas)
    {
        float s = ScaleOf(canvas);
        var a = AreaOf(canvas);
        float below = Screen.Height - a.YMax;
        return new Rect(-a.X / s, -below / s, Screen.Width / s, Screen.Height / s);
    }

    public static Rect ToScreen(Rect canvasRect, Canvas? canvas)
    {
        float s = ScaleOf(canvas);
        var a = AreaOf(canvas);
        return new Rect(a.X + canvasRect.X * s, a.YMax - (canvasRect.Y + canvasRect.Height) * s, canvasRect.Width * s, canvasRect.Height * s);
    }

    public static Rect ScreenRectOf(SceneObject go) => ToScreen(RectOf(go), go.GetComponentInParent<Canvas>());
}
