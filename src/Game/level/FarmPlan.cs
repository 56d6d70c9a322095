using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// What a plan is painted from: the triangles, colours and placings of the renderers under some roots, copied off
/// the scene objects on the frame's thread so that the painting itself can run on another.
/// </summary>
public sealed class PlanLayer
{
    internal readonly record struct Part(Vector3[] Vertices, int[] Triangles, Color[]? Colours, Matrix4x4 ToWorld, Color Tint);

    internal readonly List<Part> Parts = new();

    public static readonly PlanLayer Empty = new();

    /// <summary>Triangles drawn under the roots.</summary>
    public int TriangleCount => Parts.Sum(p => p.Triangles.Length / 3);

    /// <summary>
    /// The renderers switched on under <paramref name="roots"/>, leaving out the subtrees for which
    /// <paramref name="leaveOut"/> says so (the route's gates and the vehicles, which the map marks itself).
    /// </summary>
    public static PlanLayer Of(IEnumerable<SceneObject> roots, Func<SceneObject, bool> leaveOut)
    {
        var layer = new PlanLayer();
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
            layer.Parts.Add(new Part(m.Vertices, m.Triangles, m.Colours, r.Transform.LocalToWorldMatrix, tint));
        }
        return layer;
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

}

/// <summary>
/// The farm seen straight from above, painted into a picture (north up, east right) from the triangles of
/// <see cref="PlanLayer"/>s: the highest surface at each pixel wins, faces that slope are shaded darker and a drop of
/// more than a metre gets a dark edge, so roads, fields, hedges and buildings read on a small map. The farm's own
/// scenery is painted once (<see cref="PaintFarm"/>); each level's few props go over a copy of it
/// (<see cref="PaintLevel"/>). Both are plain work on arrays that may run on any one thread at a time;
/// <see cref="Show"/> hands the result to the picture on the frame's thread.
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

    /// <summary>Times the farm's scenery has been painted into this plan.</summary>
    public int FarmPaints => farmPaints;
    /// <summary>The managed thread the plan (the farm or a level's part) was last painted on.</summary>
    public int PaintedOnThread { get; private set; }
    public bool HasFarm => farmPaints > 0;

    volatile int farmPaints;
    readonly float[] farmHeights;
    readonly Color[] farmColours;
    readonly float[] heights;
    readonly Color[] colours;
    readonly byte[] painted;

    public FarmPlan(int size = 1024, float span = 1200f)
    {
        Size = size;
        Span = span;
        Picture = new Texture2D(size, size) { Name = "farm plan" };
        farmHeights = new float[size * size];
        farmColours = new Color[size * size];
        heights = new float[size * size];
        colours = new Color[size * size];
        painted = new byte[size * size * 4];
        Array.Fill(farmHeights, float.NegativeInfinity);
        Array.Fill(farmColours, Outside);
    }

    /// <summary>Where a world point falls on the picture, in its pixels from the top-left.</summary>
    public Vector2 PixelOf(Vector3 world) => new((world.X + Span / 2) / MetresPerPixel, (Span / 2 - world.Z) / MetresPerPixel);

    /// <summary>Paints the plan of what is switched on under the roots now, all on this thread (farm and level in one).</summary>
    public void Paint(IEnumerable<SceneObject> roots, Func<SceneObject, bool> leaveOut)
    {
        PaintFarm(PlanLayer.Of(roots, leaveOut));
        PaintLevel(PlanLayer.Empty);
        Show();
    }

    /// <summary>Paints the farm's own scenery, which the levels of a run share.</summary>
    public void PaintFarm(PlanLayer farm)
    {
        Array.Fill(heights, float.NegativeInfinity);
        Array.Fill(colours, Outside);
        PaintLayer(farm);
        heights.CopyTo(farmHeights, 0);
        colours.CopyTo(farmColours, 0);
        PaintedOnThread = Environment.CurrentManagedThreadId;
        farmPaints++;
    }

    /// <summary>The farm's plan with one level's props over it, edged and made ready for <see cref="Show"/>.</summary>
    public void PaintLevel(PlanLayer level)
    {
        farmHeights.CopyTo(heights, 0);
        farmColours.CopyTo(colours, 0);
        PaintLayer(level);
        Edges();
        PaintedOnThread = Environment.CurrentManagedThreadId;
        for (int i = 0; i < colours.Length; i++)
        {
            var c = colours[i];
            int b = i * 4;
            painted[b] = ToByte(c.R);
            painted[b + 1] = ToByte(c.G);
            painted[b + 2] = ToByte(c.B);
            painted[b + 3] = 255;
        }
    }

    /// <summary>Puts the last <see cref="PaintLevel"/> into the picture; the next draw uploads it.</summary>
    public void Show()
    {
        Picture.CopyPixels(painted);
        Picture.Apply();
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    void PaintLayer(PlanLayer layer)
    {
        foreach (var p in layer.Parts) PaintMesh(p.Vertices, p.Triangles, p.Colours, p.ToWorld, p.Tint);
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
