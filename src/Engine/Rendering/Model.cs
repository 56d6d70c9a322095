using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>One mesh of a model and the name of the shared material it is drawn with.</summary>
public sealed record ModelPart(Mesh Mesh, string MaterialName);

/// <summary>
/// A model built from primitives: one mesh per material, the parts' colours in the vertex colours, so a whole
/// tractor is a handful of draws. Models are immutable once built and shared by every renderer that shows them.
/// </summary>
public sealed class Model
{
    public string Name { get; }
    public IReadOnlyList<ModelPart> Parts { get; }
    /// <summary>Local bounds of all parts together.</summary>
    public Bounds Bounds { get; }

    Dictionary<ulong, Mesh>? depthMeshes;

    /// <summary>
    /// The parts whose bits are set in one mesh (positions only), for the shadow pass: depth does not care which
    /// material a part has, so a model throws its shadow in one draw instead of one a part. Made once per set.
    /// </summary>
    internal Mesh DepthMesh(ulong parts)
    {
        depthMeshes ??= new Dictionary<ulong, Mesh>();
        if (depthMeshes.TryGetValue(parts, out var m)) return m;
        var chosen = new List<Mesh>();
        for (int i = 0; i < Parts.Count && i < 64; i++)
            if ((parts & (1UL << i)) != 0) chosen.Add(Parts[i].Mesh);
        m = Mesh.Merge(Name + " (depth)", chosen);
        depthMeshes[parts] = m;
        return m;
    }

    public Model(string name, IReadOnlyList<ModelPart> parts)
    {
        Name = name;
        Parts = parts;
        bool any = false;
        Vector3 min = default, max = default;
        foreach (var p in parts)
        {
            if (p.Mesh.VertexCount == 0) continue;
            var b = p.Mesh.Bounds;
            if (!any) { min = b.Min; max = b.Max; any = true; }
            else { min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
        }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    public int TriangleCount
    {
        get { int n = 0; foreach (var p in Parts) n += p.Mesh.TotalIndexCount / 3; return n; }
    }
}

/// <summary>
/// Builds a <see cref="Model"/> from boxes, cylinders, spheres and tapered blocks, each placed by a position,
/// Euler rotation (degrees) and size in the model's space, coloured and given a material name.
/// </summary>
public sealed class ModelBuilder
{
    sealed class Batch
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<Color> C = new();
        public readonly List<int> T = new();
    }

    readonly Dictionary<string, Batch> batches = new();
    readonly List<string> order = new();
    readonly string name;
    Matrix4x4 frame = Matrix4x4.Identity;

    public ModelBuilder(string name) => this.name = name;

    /// <summary>Places what follows inside a sub-frame (e.g. a mirror on each side); Reset returns to the model's own.</summary>
    public ModelBuilder Frame(Vector3 position, Vector3 eulerDegrees)
    {
        frame = Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(eulerDegrees)) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public ModelBuilder ResetFrame() { frame = Matrix4x4.Identity; return this; }

    Batch For(string material)
    {
        if (!batches.TryGetValue(material, out var b))
        {
            batches[material] = b = new Batch();
            order.Add(material);
        }
        return b;
    }

    static Matrix4x4 Place(Vector3 position, Vector3 euler) =>
        Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(euler)) * Matrix4x4.CreateTranslation(position);

    /// <summary>Adds a flat quad of four corners in order, facing away from the block's centre, with UVs in metres.</summary>
    void Quad(Batch b, Matrix4x4 m, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c, float uvScale)
    {
        var w0 = Vector3.Transform(p0, m); var w1 = Vector3.Transform(p1, m);
        var w2 = Vector3.Transform(p2, m); var w3 = Vector3.Transform(p3, m);
        var n = Vector3.Cross(w1 - w0, w2 - w0);
        if (n.LengthSquared() < 1e-14f) n = Vector3.Cross(w2 - w0, w3 - w0);
        if (n.LengthSquared() < 1e-14f) return;
        // Faces point away from the block's centre (the origin of its own frame).
        var outward = (w0 + w1 + w2 + w3) * 0.25f - Vector3.Transform(Vector3.Zero, m);
        if (Vector3.Dot(n, outward) < 0) { (w1, w3) = (w3, w1); n = -n; }
        n = Vector3.Normalize(n);
        float u1 = Vector3.Distance(w0, w1) * uvScale, v1 = Vector3.Distance(w0, w3) * uvScale;
        int i = b.V.Count;
        b.V.Add(w0); b.V.Add(w1); b.V.Add(w2); b.V.Add(w3);
        for (int k = 0; k < 4; k++) { b.N.Add(n); b.C.Add(c); }
        b.UV.Add(new(0, 0)); b.UV.Add(new(u1, 0)); b.UV.Add(new(u1, v1)); b.UV.Add(new(0, v1));
        // Our meshes show the side cross(b - a, c - a) points to.
        b.T.Add(i); b.T.Add(i + 1); b.T.Add(i + 2);
        b.T.Add(i); b.T.Add(i + 2); b.T.Add(i + 3);
    }

    /// <summary>A box of the given size centred at position.</summary>
    public ModelBuilder Box(string material, Color color, Vector3 position, Vector3 size, Vector3 euler = default) =>
        Taper(material, color, position, size, Vector2.One, Vector2.Zero, euler);

    /// <summary>
    /// A block whose top face is scaled by topScale (x, z) and shifted by topShift (x, z) against its bottom:
    /// bonnets, cab roofs, roof prisms (topScale.x 0), wedges.
    /// </summary>
    public ModelBuilder Taper(string material, Color color, Vector3 position, Vector3 size, Vector2 topScale, Vector2 topShift, Vector3 euler = default, float uvScale = 1f) =>
        TaperAt(material, color, Place(position, euler), size, topScale, topShift, uvScale);

    /// <summary>A box placed by a matrix (its centre at the matrix's origin) in the current frame.</summary>
    public ModelBuilder BoxAt(string material, Color color, Matrix4x4 place, Vector3 size) =>
        TaperAt(material, color, place, size, Vector2.One, Vector2.Zero, 1f);

    ModelBuilder TaperAt(string material, Color color, Matrix4x4 place, Vector3 size, Vector2 topScale, Vector2 topShift, float uvScale)
    {
        var b = For(material);
        var m = place * frame;
        var h = size * 0.5f;
        float tx = h.X * topScale.X, tz = h.Z * topScale.Y, sx = topShift.X, sz = topShift.Y;
        // bottom corners, top corners
        Vector3 b0 = new(-h.X, -h.Y, -h.Z), b1 = new(h.X, -h.Y, -h.Z), b2 = new(h.X, -h.Y, h.Z), b3 = new(-h.X, -h.Y, h.Z);
        Vector3 t0 = new(sx - tx, h.Y, sz - tz), t1 = new(sx + tx, h.Y, sz - tz), t2 = new(sx + tx, h.Y, sz + tz), t3 = new(sx - tx, h.Y, sz + tz);
        Quad(b, m, t0, t3, t2, t1, color, uvScale);    // top
        Quad(b, m, b0, b1, b2, b3, color, uvScale);    // bottom
        Quad(b, m, b0, t0, t1, b1, color, uvScale);    // back (-z)
        Quad(b, m, b2, t2, t3, b3, color, uvScale);    // front (+z)
        Quad(b, m, b1, t1, t2, b2, color, uvScale);    // right (+x)
        Quad(b, m, b3, t3, t0, b0, color, uvScale);    // left (-x)
        return this;
    }

    /// <summary>A cylinder along its local Y of the given radius and length, centred at position.</summary>
    public ModelBuilder Cylinder(string material, Color color, Vector3 position, float radius, float length, Vector3 euler = default, int sides = 16, bool caps = true, float topRadius = -1f)
    {
        var b = For(material);
        var m = Place(position, euler) * frame;
        var nm = m; nm.Translation = Vector3.Zero;
        float hl = length * 0.5f, rt = topRadius < 0 ? radius : topRadius;
        float slope = (radius - rt) / MathF.Max(1e-4f, length);
        int start = b.V.Count;
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            var n = Vector3.Normalize(Vector3.TransformNormal(Vector3.Normalize(new Vector3(cs, slope, sn)), nm));
            b.V.Add(Vector3.Transform(new Vector3(cs * radius, -hl, sn * radius), m)); b.N.Add(n); b.C.Add(color); b.UV.Add(new(i / (float)sides * 4f, 0));
            b.V.Add(Vector3.Transform(new Vector3(cs * rt, hl, sn * rt), m)); b.N.Add(n); b.C.Add(color); b.UV.Add(new(i / (float)sides * 4f, length));
        }
        for (int i = 0; i < sides; i++)
        {
            int a0 = start + i * 2, a1 = a0 + 1, c0 = a0 + 2, c1 = a0 + 3;
            b.T.Add(a0); b.T.Add(a1); b.T.Add(c1);
            b.T.Add(a0); b.T.Add(c1); b.T.Add(c0);
        }
        if (caps)
        {
            Cap(b, m, nm, -hl, radius, sides, color, false);
            if (rt > 1e-4f) Cap(b, m, nm, hl, rt, sides, color, true);
        }
        FixWinding(b, start);
        return this;
    }

    void Cap(Batch b, Matrix4x4 m, Matrix4x4 nm, float y, float r, int sides, Color color, bool top)
    {
        var n = Vector3.Normalize(Vector3.TransformNormal(top ? Vector3.UnitY : -Vector3.UnitY, nm));
        int c = b.V.Count;
        b.V.Add(Vector3.Transform(new Vector3(0, y, 0), m)); b.N.Add(n); b.C.Add(color); b.UV.Add(new(0.5f, 0.5f));
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            b.V.Add(Vector3.Transform(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), m)); b.N.Add(n); b.C.Add(color);
            b.UV.Add(new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int i = 0; i < sides; i++) { b.T.Add(c); b.T.Add(c + 1 + i); b.T.Add(c + 2 + i); }
    }

    /// <summary>A sphere (scaled into an ellipsoid by size) centred at position.</summary>
    public ModelBuilder Sphere(string material, Color color, Vector3 position, Vector3 size, int slices = 12, int stacks = 8, Vector3 euler = default)
    {
        var b = For(material);
        var m = Matrix4x4.CreateScale(size * 0.5f) * Place(position, euler) * frame;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv); nm.Translation = Vector3.Zero;
        int start = b.V.Count;
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks;
            for (int i = 0; i <= slices; i++)
            {
                float th = MathF.Tau * i / slices;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.V.Add(Vector3.Transform(p, m));
                b.N.Add(Vector3.Normalize(Vector3.TransformNormal(p, nm)));
                b.C.Add(color);
                b.UV.Add(new(i / (float)slices * 2f, s / (float)stacks));
            }
        }
        for (int s = 0; s < stacks; s++)
            for (int i = 0; i < slices; i++)
            {
                int a = start + s * (slices + 1) + i, c = a + slices + 1;
                b.T.Add(a); b.T.Add(c); b.T.Add(c + 1);
                b.T.Add(a); b.T.Add(c + 1); b.T.Add(a + 1);
            }
        FixWinding(b, start);
        return this;
    }

    /// <summary>Turns each triangle added since start so it faces the way its vertex normals point.</summary>
    static void FixWinding(Batch b, int firstVertex)
    {
        for (int t = b.T.Count - 3; t >= 0; t -= 3)
        {
            int i0 = b.T[t], i1 = b.T[t + 1], i2 = b.T[t + 2];
            if (i0 < firstVertex) break;
            var face = Vector3.Cross(b.V[i1] - b.V[i0], b.V[i2] - b.V[i0]);
            if (Vector3.Dot(face, b.N[i0] + b.N[i1] + b.N[i2]) < 0) { b.T[t + 1] = i2; b.T[t + 2] = i1; }
        }
    }

    public Model Build()
    {
        var parts = new List<ModelPart>();
        foreach (var mat in order)
        {
            var b = batches[mat];
            // The renderer's index buffers are 16-bit: split a batch that would overflow them.
            int from = 0;
            while (from < b.T.Count)
            {
                var map = new Dictionary<int, int>();
                var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var c = new List<Color>(); var t = new List<int>();
                int k = from;
                for (; k < b.T.Count && v.Count < 60000; k += 3)
                    for (int j = 0; j < 3; j++)
                    {
                        int src = b.T[k + j];
                        if (!map.TryGetValue(src, out int dst))
                        {
                            map[src] = dst = v.Count;
                            v.Add(b.V[src]); n.Add(b.N[src]); uv.Add(b.UV[src]); c.Add(b.C[src]);
                        }
                        t.Add(dst);
                    }
                var mesh = new Mesh { Name = name + "/" + mat };
                mesh.SetVertices(v.ToArray());
                mesh.SetNormals(n.ToArray());
                mesh.UV = uv.ToArray();
                mesh.Colors = c.ToArray();
                mesh.SetTriangles(t.ToArray(), 0);
                mesh.RecalculateBounds();
                parts.Add(new ModelPart(mesh, mat));
                from = k;
            }
        }
        return new Model(name, parts);
    }
}

/// <summary>Draws a <see cref="Model"/> at its object, each part with the shared material of the part's name.</summary>
public sealed class ModelRenderer : Behaviour
{
    Model? model;
    Material[] materials = [];

    /// <summary>Whether it is drawn (a hidden renderer stays registered).</summary>
    public bool Visible { get; set; } = true;
    /// <summary>Whether it throws a shadow from the sun.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>How it stood when the shadow pass last looked (whether its shadow can come from the cached map).</summary>
    internal ShadowCasterState ShadowState;

    public Model? Model
    {
        get => model;
        set
        {
            model = value;
            materials = value == null ? [] : value.Parts.Select(p => Material.Named(p.MaterialName)).ToArray();
        }
    }

    /// <summary>The materials the parts are drawn with, in part order (shared by name with the whole game).</summary>
    public IReadOnlyList<Material> Materials => materials;

    /// <summary>Draws one part with another material than the shared one of its name (a model painted its own way).</summary>
    public void SetMaterial(int part, Material material) => materials[part] = material;

    protected internal override void OnEnable() => RenderRegistry.Models.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Models, this);
}
