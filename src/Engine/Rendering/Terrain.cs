using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>One ground texture of a terrain, repeated every TileSize world units.</summary>
public sealed class TerrainLayer
{
    public Texture2D? DiffuseTexture { get; set; }
    public Vector2 TileSize { get; set; } = new(15, 15);
    public Color Tint { get; set; } = Color.White;
}

/// <summary>Heights on a square grid (0 to 1, times Size.Y) and the texture layers painted over them.</summary>
public sealed class TerrainData
{
    float[] heights;
    TerrainLayer[] layers = [];

    /// <summary>Width (x), height (y) and length (z) in world units; the terrain spans x and z from its object's position.</summary>
    public Vector3 Size { get; set; }
    /// <summary>Samples along each side.</summary>
    public int HeightmapResolution { get; }
    internal int Version { get; private set; }

    public TerrainData(int resolution, Vector3 size)
    {
        HeightmapResolution = Math.Clamp(resolution, 2, 255);
        Size = size;
        heights = new float[HeightmapResolution * HeightmapResolution];
    }

    /// <summary>The texture layers; up to four are blended, by height band when the terrain has no paint.</summary>
    public TerrainLayer[] TerrainLayers
    {
        get => layers;
        set { layers = value ?? []; Version++; }
    }

    public float GetHeight(int x, int z) => heights[Math.Clamp(z, 0, HeightmapResolution - 1) * HeightmapResolution + Math.Clamp(x, 0, HeightmapResolution - 1)];

    public void SetHeight(int x, int z, float h)
    {
        if ((uint)x >= (uint)HeightmapResolution || (uint)z >= (uint)HeightmapResolution) return;
        heights[z * HeightmapResolution + x] = FloatMath.Clamp01(h);
        Version++;
    }

    /// <summary>World height above the terrain's base at local (x, z), bilinear between samples.</summary>
    public float GetInterpolatedHeight(float localX, float localZ)
    {
        int r = HeightmapResolution - 1;
        float fx = Math.Clamp(localX / Math.Max(1e-6f, Size.X), 0, 1) * r, fz = Math.Clamp(localZ / Math.Max(1e-6f, Size.Z), 0, 1) * r;
        int x0 = Math.Min((int)fx, r - 1), z0 = Math.Min((int)fz, r - 1);
        float tx = fx - x0, tz = fz - z0;
        float a = float.Lerp(GetHeight(x0, z0), GetHeight(x0 + 1, z0), tx);
        float b = float.Lerp(GetHeight(x0, z0 + 1), GetHeight(x0 + 1, z0 + 1), tx);
        return float.Lerp(a, b, tz) * Size.Y;
    }

    /// <summary>Heights from a picture's brightness (bottom row = near edge).</summary>
    public void SetHeightsFrom(Texture2D map)
    {
        int r = HeightmapResolution;
        for (int z = 0; z < r; z++)
            for (int x = 0; x < r; x++)
            {
                var c = map.GetPixelBilinear(x / (float)(r - 1), z / (float)(r - 1), wrap: false);
                heights[z * r + x] = FloatMath.Clamp01((c.R + c.G + c.B) / 3f);
            }
        Version++;
    }

    /// <summary>Rolling hills from Perlin noise; cells is how many noise cells span the side.</summary>
    public void SetHeightsFromNoise(float cells, float seed)
    {
        int r = HeightmapResolution;
        for (int z = 0; z < r; z++)
            for (int x = 0; x < r; x++)
                heights[z * r + x] = FloatMath.Clamp01(FloatMath.PerlinNoise(seed + x * cells / r, seed + z * cells / r));
        Version++;
    }

    /// <summary>The grid as a mesh in the terrain's local space, with layer weights in the vertex colours.</summary>
    internal Mesh BuildMesh()
    {
        int r = HeightmapResolution;
        var v = new Vector3[r * r];
        var uv = new Vector2[r * r];
        var w = new Color[r * r];
        int layerCount = Math.Min(4, layers.Length);
        for (int z = 0; z < r; z++)
            for (int x = 0; x < r; x++)
            {
                float h = heights[z * r + x];
                v[z * r + x] = new Vector3(x / (float)(r - 1) * Size.X, h * Size.Y, z / (float)(r - 1) * Size.Z);
                uv[z * r + x] = new Vector2(x / (float)(r - 1), z / (float)(r - 1));
                w[z * r + x] = LayerWeights(h, layerCount);
            }
        var tris = new int[(r - 1) * (r - 1) * 6];
        int k = 0;
        for (int z = 0; z < r - 1; z++)
            for (int x = 0; x < r - 1; x++)
            {
                int i = z * r + x;
                // Seen from above (+Y): i, i+r, i+r+1 turns so that the face points up.
                tris[k++] = i; tris[k++] = i + r; tris[k++] = i + r + 1;
                tris[k++] = i; tris[k++] = i + r + 1; tris[k++] = i + 1;
            }
        var m = new Mesh { Name = "Terrain" };
        m.SetVertices(v);
        m.UV = uv;
        m.Colors = w;
        m.SetTriangles(tris, 0);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Low ground shows the first layer, higher bands the next ones, blended at the band edges.</summary>
    static Color LayerWeights(float h, int count)
    {
        if (count <= 1) return new Color(1, 0, 0, 0);
        Span<float> wts = stackalloc float[4];
        float pos = h * (count - 1);
        for (int i = 0; i < count; i++) wts[i] = Math.Max(0, 1 - Math.Abs(pos - i));
        float sum = wts[0] + wts[1] + wts[2] + wts[3];
        return new Color(wts[0] / sum, wts[1] / sum, wts[2] / sum, wts[3] / sum);
    }
}

/// <summary>
/// Ground from a height map with texture layers. Scene files set Size, Resolution, HeightMap (a texture whose
/// brightness is height) or NoiseCells for generated hills, and Layers.
/// </summary>
public sealed class Terrain : Behaviour
{
    TerrainData? data;
    Mesh? mesh;
    int meshVersion = -1;

    public Vector3 Size { get; set; } = new(100, 8, 100);
    public int Resolution { get; set; } = 65;
    public Texture2D? HeightMap { get; set; }
    /// <summary>Noise cells across the side for generated hills (0: flat unless a height map is given).</summary>
    public float NoiseCells { get; set; }
    public float Seed { get; set; }
    public Texture2D[]? Layers { get; set; }
    public float LayerTileSize { get; set; } = 15f;

    /// <summary>The terrain's data, built from the scene fields on first use.</summary>
    public TerrainData TerrainData
    {
        get
        {
            if (data == null)
            {
                data = new TerrainData(Resolution, Size);
                if (HeightMap != null) data.SetHeightsFrom(HeightMap);
                else if (NoiseCells > 0) data.SetHeightsFromNoise(NoiseCells, Seed);
                if (Layers != null)
                {
                    var list = new TerrainLayer[Layers.Length];
                    for (int i = 0; i < list.Length; i++) list[i] = new TerrainLayer { DiffuseTexture = Layers[i], TileSize = new(LayerTileSize, LayerTileSize) };
                    data.TerrainLayers = list;
                }
            }
            return data;
        }
        set { data = value; meshVersion = -1; }
    }

    /// <summary>World height of the ground under a world point (the terrain's base height outside it).</summary>
    public float SampleHeight(Vector3 world)
    {
        var p = world - Transform.Position;
        return TerrainData.GetInterpolatedHeight(p.X, p.Z) + Transform.Position.Y;
    }

    internal Mesh GetMesh()
    {
        var d = TerrainData;
        if (mesh == null || meshVersion != d.Version)
        {
            mesh = d.BuildMesh();
            meshVersion = d.Version;
        }
        return mesh;
    }

    protected internal override void OnEnable() => RenderRegistry.Terrains.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Terrains, this);
}
