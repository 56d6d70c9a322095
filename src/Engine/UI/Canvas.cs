using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>
/// The root of a UI tree drawn over the 3D view. Its children are laid out at a reference resolution
/// (1280 x 720) and scaled to the window, between fitting the width and the height as MatchWidthOrHeight says.
/// Canvases with a higher sorting order draw on top and take the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 scales with the width, 1 with the height, 0.5 halfway (in log space).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height, ReferenceResolution, MatchWidthOrHeight);

    internal static float ScaleFor(int width, int height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(width / reference.X), lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * FloatMath.Clamp01(match));
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => new(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    protected internal override void OnEnable() => UISystem.Canvases.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(UISystem.Canvases, this);
}
