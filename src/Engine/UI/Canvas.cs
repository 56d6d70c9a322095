using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>
/// The root of a UI tree drawn over the 3D view. Its children are laid out at a reference resolution
/// (1280 x 720) and scaled to the window, between fitting the width and the height as MatchWidthOrHeight says.
/// Canvases with a higher sorting order draw on top and take the pointer first. A safe area lays the tree out in
/// part of the window only (around what covers the rest); <see cref="UIRect.FullBleed"/> backdrops still fill it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 scales with the width, 1 with the height, 0.5 halfway (in log space).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    Rect? safeArea;

    /// <summary>
    /// The part of the window, in window pixels (origin top-left, y down), the canvas lays its children out in;
    /// null for the whole window. Inside one the reference resolution fits whole, never larger than it would be
    /// on the whole window.
    /// </summary>
    public Rect? SafeArea
    {
        get => safeArea;
        set
        {
            if (safeArea == value) return;
            safeArea = value;
            UIRect.LayoutVersion++;
        }
    }

    /// <summary>Enabled canvases of the current run, in the order they came up.</summary>
    public static IReadOnlyList<Canvas> AllEnabled => UISystem.Canvases;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float full = ScaleFor(Screen.Width, Screen.Height, ReferenceResolution, MatchWidthOrHeight) * Screen.UIScale;
            return safeArea is Rect a ? FitScale(a, full) : full;
        }
    }

    float FitScale(Rect a, float full)
    {
        if (a.Width <= 0 || a.Height <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return full;
        return MathF.Min(full, MathF.Min(a.Width / ReferenceResolution.X, a.Height / ReferenceResolution.Y));
    }

    internal static float ScaleFor(int width, int height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(width / reference.X), lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * FloatMath.Clamp01(match));
    }

    /// <summary>The window rectangle the canvas lays out in, in window pixels.</summary>
    internal Rect LayoutArea => safeArea ?? new Rect(0, 0, Screen.Width, Screen.Height);

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var a = LayoutArea;
            float s = ScaleFactor;
            return new(a.Width / s, a.Height / s);
        }
    }

    readonly List<Transform> walk = new();

    /// <summary>
    /// Keeps every control of this canvas clear of the given window rectangles (what another layer puts over the
    /// game): when a widget on show would lie under one, the canvas lays itself out in the largest free part of the
    /// window beside them, a margin away; otherwise it uses the whole window.
    /// </summary>
    public void KeepClearOf(IReadOnlyList<Rect> covered, float margin = 8f)
    {
        SafeArea = null;
        if (covered.Count == 0 || !AnyWidgetUnder(covered)) return;
        var window = new Rect(0, 0, Screen.Width, Screen.Height);
        Rect best = window;
        float bestScale = -1, bestArea = -1;
        float full = ScaleFor(Screen.Width, Screen.Height, ReferenceResolution, MatchWidthOrHeight);
        // Beside each cover lie four strips; a free part avoids every cover, so strips are cut by each in turn.
        var candidates = new List<Rect> { window };
        foreach (var c in covered)
        {
            var grown = new Rect(c.X - margin, c.Y - margin, c.Width + 2 * margin, c.Height + 2 * margin);
            var next = new List<Rect>();
            foreach (var r in candidates)
            {
                if (!Overlaps(r, grown)) { next.Add(r); continue; }
                AddStrip(next, r.X, r.Y, grown.X - r.X, r.Height);
                AddStrip(next, grown.XMax, r.Y, r.XMax - grown.XMax, r.Height);
                AddStrip(next, r.X, r.Y, r.Width, grown.Y - r.Y);
                AddStrip(next, r.X, grown.YMax, r.Width, r.YMax - grown.YMax);
            }
            candidates = next;
        }
        foreach (var r in candidates)
        {
            float s = FitScale(r, full), area = r.Width * r.Height;
            if (s > bestScale || s == bestScale && area > bestArea) { best = r; bestScale = s; bestArea = area; }
        }
        if (bestScale > 0) SafeArea = best;
    }

    static void AddStrip(List<Rect> into, float x, float y, float w, float h)
    {
        if (w >= 1 && h >= 1) into.Add(new Rect(x, y, w, h));
    }

    internal static bool Overlaps(Rect a, Rect b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Whether a widget that can be pressed lies, whole on screen, under one of the rectangles.</summary>
    bool AnyWidgetUnder(IReadOnlyList<Rect> covered)
    {
        walk.Clear();
        walk.Add(Transform);
        var window = new Rect(0, 0, Screen.Width, Screen.Height);
        while (walk.Count > 0)
        {
            var t = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            var go = t.SceneObject;
            if (!go.ActiveInTree) continue;
            // A canvas inside this one keeps its own controls clear.
            if (t != Transform && go.GetComponent<Canvas>() != null) continue;
            var widget = go.GetComponent<Widget>();
            if (widget != null && widget.CanPress)
            {
                var r = widget.ScreenRect;
                // One sliding in from off the screen is not on show yet.
                bool onScreen = r.X >= window.X - 0.5f && r.Y >= window.Y - 0.5f && r.XMax <= window.XMax + 0.5f && r.YMax <= window.YMax + 0.5f;
                if (onScreen)
                    for (int i = 0; i < covered.Count; i++)
                        if (Overlaps(r, covered[i])) { walk.Clear(); return true; }
            }
            for (int i = 0; i < t.ChildCount; i++) walk.Add(t.GetChild(i));
        }
        return false;
    }

    protected internal override void OnEnable() => UISystem.Canvases.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(UISystem.Canvases, this);
}
