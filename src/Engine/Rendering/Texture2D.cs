using System.Globalization;

namespace Furrowfield.Engine;

/// <summary>
/// An RGBA picture kept in memory and sent to the GPU when first drawn (and again after <see cref="Apply"/>).
/// Textures are made in code (checks, noise, stripes) so the game ships no downloaded art.
/// Row 0 is the bottom row, as texture coordinates count v upwards.
/// </summary>
public sealed class Texture2D
{
    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels as R, G, B, A bytes, row by row from the bottom.</summary>
    internal readonly byte[] pixels;
    /// <summary>Bumped by Apply; the GPU copy follows it.</summary>
    internal int Version { get; private set; }
    /// <summary>Smooth sampling between pixels (false keeps hard pixel edges).</summary>
    public bool Smooth { get; set; } = true;
    internal object? Gpu;

    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        pixels[i] = ToByte(c.R);
        pixels[i + 1] = ToByte(c.G);
        pixels[i + 2] = ToByte(c.B);
        pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Bilinear sample at texture coordinates (u, v) from 0 to 1, wrapping (or held at the edges).</summary>
    public Color GetPixelBilinear(float u, float v, bool wrap = true)
    {
        if (wrap) { u = FloatMath.Repeat(u, 1f); v = FloatMath.Repeat(v, 1f); }
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color Sample(int x, int y) => wrap ? GetPixel(((x % Width) + Width) % Width, ((y % Height) + Height) % Height) : GetPixel(x, y);
        var a = Color.Lerp(Sample(x0, y0), Sample(x0 + 1, y0), tx);
        var b = Color.Lerp(Sample(x0, y0 + 1), Sample(x0 + 1, y0 + 1), tx);
        return Color.Lerp(a, b, ty);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels changed so the next draw uploads them.</summary>
    public void Apply() => Version++;

    internal static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    // ------------------------------------------------------------ generated textures

    static Texture2D? white;
    /// <summary>A shared 1 x 1 white texture (what an untextured material samples).</summary>
    public static Texture2D White => white ??= Solid(Color.White, 1, 1, "white");

    public static Texture2D Solid(Color c, int width = 4, int height = 4, string name = "solid")
    {
        var t = new Texture2D(width, height) { Name = name };
        t.Fill(c);
        return t;
    }

    /// <summary>A checkerboard of cells x cells squares.</summary>
    public static Texture2D Checker(Color a, Color b, int cells = 8, int size = 64)
    {
        cells = Math.Max(1, cells);
        var t = new Texture2D(size, size) { Name = "checker", Smooth = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);
        return t;
    }

    /// <summary>Stripes across u: count pairs of a and b bands.</summary>
    public static Texture2D Stripes(Color a, Color b, int count = 4, int size = 64, bool vertical = true)
    {
        count = Math.Max(1, count);
        var t = new Texture2D(size, size) { Name = "stripes", Smooth = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int k = vertical ? x : y;
                t.SetPixel(x, y, (k * count * 2 / size) % 2 == 0 ? a : b);
            }
        return t;
    }

    /// <summary>Perlin noise blended between a and b; scale is the number of noise cells across.</summary>
    public static Texture2D Noise(Color a, Color b, float scale = 8f, int size = 64, float seed = 0f)
    {
        var t = new Texture2D(size, size) { Name = "noise" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = FloatMath.PerlinNoise(seed + x * scale / size, seed + y * scale / size);
                t.SetPixel(x, y, Color.Lerp(a, b, n));
            }
        return t;
    }

    /// <summary>
    /// Builds a texture from scene text: "solid #RRGGBB", "checker #A #B [cells] [size]", "stripes #A #B [count] [size]",
    /// "noise #A #B [scale] [size] [seed]" or "file NAME.png" (under content/textures).
    /// </summary>
    public static bool TryParse(string text, out Texture2D? texture, out string? error)
    {
        texture = null;
        error = null;
        var words = text.Trim().Trim('"').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) { error = "empty texture description"; return false; }
        var inv = CultureInfo.InvariantCulture;
        Color ColorAt(int i, Color fallback)
        {
            if (i >= words.Length) return fallback;
            if (Color.TryParseHex(words[i], out var c)) return c;
            throw new FormatException($"'{words[i]}' is not a colour #RRGGBB[AA]");
        }
        float NumAt(int i, float fallback)
        {
            if (i >= words.Length) return fallback;
            if (float.TryParse(words[i], NumberStyles.Float, inv, out float v)) return v;
            throw new FormatException($"'{words[i]}' is not a number");
        }
        try
        {
            switch (words[0])
            {
                case "solid": texture = Solid(ColorAt(1, Color.White)); break;
                case "checker": texture = Checker(ColorAt(1, Color.White), ColorAt(2, Color.Gray), (int)NumAt(3, 8), Pow2((int)NumAt(4, 64))); break;
                case "stripes": texture = Stripes(ColorAt(1, Color.White), ColorAt(2, Color.Black), (int)NumAt(3, 4), Pow2((int)NumAt(4, 64))); break;
                case "noise": texture = Noise(ColorAt(1, Color.Black), ColorAt(2, Color.White), NumAt(3, 8), Pow2((int)NumAt(4, 64)), NumAt(5, 0)); break;
                case "file":
                    if (words.Length < 2) { error = "file needs a name"; return false; }
                    texture = TextureFiles.Load(words[1], out error);
                    return texture != null;
                default:
                    error = $"unknown texture kind '{words[0]}' (solid, checker, stripes, noise, file)";
                    return false;
            }
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
        texture.Name = text.Trim().Trim('"');
        return true;
    }

    static int Pow2(int size) => Math.Clamp(size, 1, 2048);

    public override string ToString() => $"Texture2D {Name} {Width}x{Height}";
}
