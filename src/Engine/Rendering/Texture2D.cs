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

    /// <summary>Replaces every pixel from R, G, B, A bytes, row by row from the bottom.</summary>
    public void CopyPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length) throw new ArgumentException($"{Width}x{Height} takes {pixels.Length} bytes, not {rgba.Length}", nameof(rgba));
        rgba.CopyTo(pixels);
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

    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Noise that wraps at the texture's edges (so tiles join without seams), in 0..1.</summary>
    static float TileNoise(float x, float y, int period, float seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int s = (int)seed;
        float H(int a, int b) => Hash(((a % period) + period) % period, ((b % period) + period) % period, s);
        float a0 = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * fx;
        float a1 = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * fx;
        return a0 + (a1 - a0) * fy;
    }

    /// <summary>Layers of wrapping noise: coarse cells plus two finer octaves, 0..1.</summary>
    static float Fbm(int x, int y, int size, int cells, float seed)
    {
        float u = x * cells / (float)size, v = y * cells / (float)size;
        return TileNoise(u, v, cells, seed) * 0.55f + TileNoise(u * 2, v * 2, cells * 2, seed + 7) * 0.3f + TileNoise(u * 4, v * 4, cells * 4, seed + 13) * 0.15f;
    }

    /// <summary>
    /// Ground and surface patterns: "grass" (blades over mottled green), "dirt" (mottled earth with pebbles),
    /// "gravel" (packed stones), "asphalt" (fine grit), "planks" (boards with grain, along v), "grain" (wood or
    /// straw fibres along v), "corrugated" (ridged sheet along u), all wrapping so tiles join.
    /// </summary>
    public static Texture2D Pattern(string kind, Color a, Color b, int size = 128, float seed = 0f)
    {
        var t = new Texture2D(size, size) { Name = kind };
        int s = (int)seed;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float k;
                switch (kind)
                {
                    case "grass":
                    {
                        float mottle = Fbm(x, y, size, 4, seed);
                        // short vertical-ish blades: a streak where a hash of the column and a coarse row is high
                        float blade = Hash(x, (y + (int)(Hash(x, 0, s) * 9)) / 5, s + 3);
                        k = mottle * 0.65f + (blade > 0.72f ? 0.35f : blade * 0.2f);
                        break;
                    }
                    case "dirt":
                    {
                        float m = Fbm(x, y, size, 6, seed);
                        float peb = Hash(x / 2, y / 2, s + 5);
                        k = m * 0.85f + (peb > 0.93f ? 0.3f : 0f) - (peb < 0.05f ? 0.2f : 0f);
                        break;
                    }
                    case "gravel":
                    {
                        // stones: cells of noise with darker gaps between them
                        float cell = TileNoise(x * 16f / size, y * 16f / size, 16, seed);
                        float grit = Hash(x, y, s + 9);
                        float stone = Hash(x / 3, y / 3, s + 11);
                        k = stone * 0.6f + grit * 0.2f + cell * 0.2f;
                        if (Hash(x / 3 + 1, y / 3, s + 11) + 0.35f < stone) k *= 0.55f;
                        break;
                    }
                    case "asphalt":
                    {
                        float grit = Hash(x, y, s + 9);
                        k = Fbm(x, y, size, 8, seed) * 0.4f + grit * 0.45f + (grit > 0.97f ? 0.3f : 0f);
                        break;
                    }
                    case "planks":
                    {
                        int boards = 4;
                        int board = x * boards / size;
                        float across = (x * boards % size) / (float)size;
                        float grain = TileNoise(board * 3.1f + x * 0.15f, y * 6f / size, 6, seed + board);
                        float lines = 0.5f + 0.5f * MathF.Sin((x * 0.9f + grain * 6f) * 1.3f);
                        k = 0.25f + Hash(board, 0, s) * 0.35f + lines * 0.25f + grain * 0.15f;
                        if (across < 0.04f || across > 0.96f) k = 0.02f;
                        break;
                    }
                    case "grain":
                    {
                        float wob = TileNoise(x * 8f / size, y * 2f / size, 8, seed) * 5f;
                        float lines = 0.5f + 0.5f * MathF.Sin((x * 24f / size + wob) * MathF.Tau);
                        k = lines * 0.6f + Hash(x, y / 4, s) * 0.4f;
                        break;
                    }
                    case "corrugated":
                    {
                        float ridge = 0.5f + 0.5f * MathF.Cos(x * 16f / size * MathF.Tau);
                        k = ridge * 0.75f + Fbm(x, y, size, 4, seed) * 0.25f;
                        break;
                    }
                    default:
                        k = Fbm(x, y, size, 8, seed);
                        break;
                }
                t.SetPixel(x, y, Color.Lerp(a, b, Math.Clamp(k, 0f, 1f)));
            }
        return t;
    }

    static readonly Dictionary<string, Texture2D> described = new();

    /// <summary>How many distinct generated textures are shared so far (one per description).</summary>
    public static int SharedCount { get { lock (described) return described.Count; } }

    /// <summary>
    /// The texture of a description, generated the first time and shared by every later use of the same text
    /// (a scene that draws into a texture must make its own with new Texture2D).
    /// </summary>
    public static bool TryShared(string text, out Texture2D? texture, out string? error)
    {
        var key = string.Join(' ', text.Trim().Trim('"').Split(' ', StringSplitOptions.RemoveEmptyEntries));
        lock (described)
            if (described.TryGetValue(key, out texture)) { error = null; return true; }
        if (!TryParse(key, out texture, out error)) return false;
        lock (described) described.TryAdd(key, texture!);
        lock (described) texture = described[key];
        return true;
    }

    /// <summary>
    /// Builds a texture from scene text: "solid #RRGGBB", "checker #A #B [cells] [size]", "stripes #A #B [count] [size]",
    /// "noise #A #B [scale] [size] [seed]", a pattern "grass|dirt|gravel|asphalt|planks|grain|corrugated #A #B [size] [seed]"
    /// or "file NAME.png" (under content/textures).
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
                case "grass":
                case "dirt":
                case "gravel":
                case "asphalt":
                case "planks":
                case "grain":
                case "corrugated":
                    texture = Pattern(words[0], ColorAt(1, Color.Black), ColorAt(2, Color.White), Pow2((int)NumAt(3, 128)), NumAt(4, 0));
                    break;
                case "file":
                    if (words.Length < 2) { error = "file needs a name"; return false; }
                    texture = TextureFiles.Load(words[1], out error);
                    return texture != null;
                default:
                    error = $"unknown texture kind '{words[0]}' (solid, checker, stripes, noise, grass, dirt, gravel, asphalt, planks, grain, corrugated, file)";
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
