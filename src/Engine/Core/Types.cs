/*
 * Small value types for colour, screen rectangles and rays, plus two interfaces through which the
 * automation script reaches UI components. The structs have public mutable fields and check
 * nothing on assignment, so a range or unit length holds only where a constructor or method
 * enforces it. ScriptRunner looks up an object by path, fetches its ITappable or ITextDisplay
 * component, and fails the run if there is none.
 */
using System.Globalization;
using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>A colour with float channels from 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Clear => new(0, 0, 0, 0);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Without the clamp, a t outside 0 to 1 would extrapolate past a or b.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled along with the colour channels, and nothing is clamped, so k above 1 can
    /// push channels past 1.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string s, out Color c)
    {
        c = default;
        // The length test comes first, so an empty string returns false before s[0] is read.
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits lack alpha, so they move up a byte and gain an opaque one: "#FF8000" becomes
        // 0xFF8000FF, giving R 1, G 128/255, B 0, A 1.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Exact comparison without tolerance: colours reached by different arithmetic may differ by
    /// rounding.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>A screen rectangle in pixels, origin top-left.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>
    /// Left and top edges are inside, right and bottom are not, so a point on the border shared by
    /// two adjacent rectangles belongs to one only.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    /// <summary>
    /// Strict comparisons: rectangles spanning X 0 to 10 and 10 to 20 touch but do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"(x {X}, y {Y}, w {Width}, h {Height})");
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    public Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Normalizing a zero vector would give NaN components, so a zero direction becomes +Z.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    /// <summary>
    /// The distance is in world units only while Direction has unit length; negative values land
    /// behind the origin.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public enum Space { Self, World }

/// <summary>A UI element the automation script can press and release by path.</summary>
public interface ITappable
{
    void Tap();
}

/// <summary>A component that shows text, read by the automation script's expect-text.</summary>
public interface ITextDisplay
{
    /// <summary>
    /// Expect-text compares this exactly, including case and line breaks.
    /// </summary>
    string Text { get; }
}
