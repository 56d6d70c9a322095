using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The farm seen straight from above, painted once into a picture (north up, east right) from the triangles of the
/// renderers under the given roots: the highest surface at each pixel wins, faces that slope are shaded darker and
/// a drop of more than a metre gets a dark edge, so roads, fields, hedges and buildings read on a small map. It is a
/// painting in memory, not a camera: it costs one pass when a level is set up and nothing per frame.
/// </summary>
public sealed class FarmPlan
{
    /// <summary>Pixels along each side.</summary>
    public int Size { get; }
    /// <summary>Metres of ground along each side, centred on the world's origin.</summary>
    public float Span { get; }
    public float MetresPerPixel => Span / Size;
    public Texture2D Picture { get; }

    /// <summary>Beyond the farm's banks: dark rough ground.</summary>
    public static readonly Color Outside = new(0.2f, 0.26f, 0.15f);

    readonly float[] heights;
    readonly Color[] colours;

    public FarmPlan(int size = 1024, float span = 1200f)
    {
        Size = size;
        Span = span;
        Picture = new Texture2D(size, size) { Name = "farm plan" };
        heights = new float[size * size];
        colours = new Color[size * size];
    }

    /// <summary>Where a world point falls on the picture, in its pixels from the top-left.</summary>
    public Vector2 PixelOf(Vector3 world) => new((world.X + Span / 2) / MetresPerPixel, (Span / 2 - world.Z) / MetresPerPixel);

    /// <summary>
    /// Paints the plan of what is switched on under <paramref name="roots"/>, leaving out the subtrees for which
    /// <paramref name="leaveOut"/> says so (the route's gates and the vehicles, which the map marks itself).
    /// </summary>
    public void Paint(IEnumerable<SceneObject> roots, Func<SceneObject, bool> leaveOut)
    {
        Array.Fill(heights, float.NegativeInfinity);
        Array.Fill(colours, Outside);
        var meshes = new Dictionary<Mesh, (Vector3[] Vertices, int[] Triangles, Color[]? Colours)>();
        var averages = new Dictionary<Texture2D, Color>();
        var renderers = new List<MeshRenderer>();
        foreach (var root in roots)
            if (root.ActiveInTree) Collect(root, leaveOut, renderers);
        foreach (var r in renderers)
        {
            if (!r.Visible || r.CurrentMesh is not { } mesh) continue;
            if (!meshes.TryGetValue(mesh, out var m)) meshes[mesh] = m = (mesh.Vertices, AllTriangles(mesh), mesh.Colors);
            var material = r.SharedMaterial;
            var tint = material.Color;
            if (material.MainTexture is { } tex)
            {
                if (!averages.TryGetValue(tex, out var avg)) averages[tex] = avg = Average(tex);
                tint *= new Color(avg.R, avg.G, avg.B, 1);
            }
            PaintMesh(m.Vertices, m.Triangles, m.Colours, r.Transform.LocalToWorldMatrix, tint);
        }
        Edges();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++) Picture.SetPixel(x, y, colours[y * Size + x]);
        Picture.Apply();
    }

    static void Collect(SceneObject o, Func<SceneObject, bool> leaveOut, List<MeshRenderer> into)
    {
        if (!o.ActiveInTree || leaveOut(o)) return;
        if (o.GetComponent<MeshRenderer>() is { } r) into.Add(r);
        foreach (var c in o.Transform.Children) Collect(c.SceneObject, leaveOut, into);
    }

    static int[] AllTriangles(Mesh mesh)
    {
        if (mesh.SubMeshCount == 1) return mesh.Triangles;
        var all = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++) all.AddRange(mesh.GetTriangles(s));
        return all.ToArray();
    }

    static Color Average(Texture2D t)
    {
        float r = 0, g = 0, b = 0;
        int n = 0, step = Math.Max(1, t.Width / 32);
        for (int y = 0; y < t.Height; y += step)
            for (int x = 0; x < t.Width; x += step)
            {
                var c = t.GetPixel(x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return new Color(r / n, g / n, b / n);
    }

    void PaintMesh(Vector3[] v, int[] tris, Color[]? vertexColours, Matrix4x4 toWorld, Color tint)
    {
        float half = Span / 2, k = 1f / MetresPerPixel;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = Vector3.Transform(v[tris[i]], toWorld);
            var b = Vector3.Transform(v[tris[i + 1]], toWorld);
            var c = Vector3.Transform(v[tris[i + 2]], toWorld);
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-9f) continue;
            float up = MathF.Abs(n.Y) / len;
            if (up < 0.05f) continue;   // a wall covers no ground seen from above
            var colour = tint;
            if (vertexColours != null)
            {
                var ca = vertexColours[tris[i]];
                var cb = vertexColours[tris[i + 1]];
                var cc = vertexColours[tris[i + 2]];
                colour *= new Color((ca.R + cb.R + cc.R) / 3, (ca.G + cb.G + cc.G) / 3, (ca.B + cb.B + cc.B) / 3, 1);
            }
            float shade = 0.62f + 0.38f * up;
            colour = new Color(colour.R * shade, colour.G * shade, colour.B * shade, colour.A);
            Fill(new Vector3((a.X + half) * k, a.Y, (a.Z + half) * k), new Vector3((b.X + half) * k, b.Y, (b.Z + half) * k),
                new Vector3((c.X + half) * k, c.Y, (c.Z + half) * k), colour);
        }
    }

    /// <summary>One triangle in pixel coordinates (x east, z north, y the height), keeping the highest surface.</summary>
    void Fill(Vector3 a, Vector3 b, Vector3 c, Color colour)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int z0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Z, MathF.Min(b.Z, c.Z))));
        int z1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.Z, MathF.Max(b.Z, c.Z))));
        if (x0 > x1 || z0 > z1) return;
        float area = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
        if (MathF.Abs(area) < 1e-9f)
        {
            // Thinner than a pixel: a post or a wire still marks the one it stands on.
            return;
        }
        float inv = 1f / area;
        bool blend = colour.A < 0.99f;
        for (int z = z0; z <= z1; z++)
        {
            float pz = z + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float w0 = ((b.X - px) * (c.Z - pz) - (c.X - px) * (b.Z - pz)) * inv;
                float w1 = ((c.X - px) * (a.Z - pz) - (a.X - px) * (c.Z - pz)) * inv;
                float w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float h = w0 * a.Y + w1 * b.Y + w2 * c.Y;
                int i = z * Size + x;
                if (h < heights[i]) continue;
                heights[i] = h;
                colours[i] = blend ? Color.Lerp(colours[i], new Color(colour.R, colour.G, colour.B), colour.A) : new Color(colour.R, colour.G, colour.B);
            }
        }
    }

    /// <summary>Darkens the low side of every drop of more than a metre, so raised things get an outline.</summary>
    void Edges()
    {
        var dark = new bool[Size * Size];
        for (int z = 1; z < Size - 1; z++)
            for (int x = 1; x < Size - 1; x++)
            {
                int i = z * Size + x;
                float h = heights[i];
                if (float.IsNegativeInfinity(h)) continue;
                float top = MathF.Max(MathF.Max(heights[i - 1], heights[i + 1]), MathF.Max(heights[i - Size], heights[i + Size]));
                if (top - h > 1f) dark[i] = true;
            }
        for (int i = 0; i < dark.Length; i++)
            if (dark[i]) colours[i] = new Color(colours[i].R * 0.45f, colours[i].G * 0.45f, colours[i].B * 0.45f);
    }
}
