namespace Furrowfield.Engine;

/// <summary>Float helpers that System.MathF lacks: degree conversion, clamped blends, angle arithmetic and 2D noise.</summary>
public static class FloatMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>Blend from a to b with t held to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>Blend between two angles in degrees the short way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Step current towards target by at most maxDelta, landing on it exactly.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Two-dimensional gradient noise in [0, 1].</summary>
    public static float PerlinNoise(float x, float y)
    {
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1], ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        float x1 = float.Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = float.Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        return Clamp01((float.Lerp(x1, x2, v) + 1f) * 0.5f);
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };

    static readonly int[] P = BuildPermutation();

    static int[] BuildPermutation()
    {
        var p = new int[512];
        var rng = new Random(1337);
        var perm = Enumerable.Range(0, 256).ToArray();
        for (int i = 255; i > 0; i--) { int j = rng.Next(i + 1); (perm[i], perm[j]) = (perm[j], perm[i]); }
        for (int i = 0; i < 512; i++) p[i] = perm[i & 255];
        return p;
    }
}
