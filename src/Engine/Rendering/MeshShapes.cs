using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>The built-in mesh kinds scene files compose vehicles, props, roads and water from.</summary>
public enum MeshShape
{
    None,
    /// <summary>1 x 1 x 1, centred.</summary>
    Box,
    /// <summary>Radius 0.5, height 2, along Y.</summary>
    Cylinder,
    /// <summary>Diameter 1.</summary>
    Sphere,
    /// <summary>10 x 10 on the XZ plane facing up, 10 x 10 cells.</summary>
    Plane,
    /// <summary>Radius 0.5, height 2, along Y.</summary>
    Capsule,
    /// <summary>1 x 1 on the XY plane facing -Z.</summary>
    Quad,
}

/// <summary>Builds the meshes of <see cref="MeshShape"/>; the shared copies are read-only by convention.</summary>
public static class MeshShapes
{
    static readonly Dictionary<MeshShape, Mesh> shared = new();

    /// <summary>The shared mesh of a kind (do not edit it; take <see cref="Create"/> for an own copy).</summary>
    public static Mesh? Shared(MeshShape shape)
    {
        if (shape == MeshShape.None) return null;
        lock (shared)
        {
            if (!shared.TryGetValue(shape, out var m)) shared[shape] = m = Create(shape);
            return m;
        }
    }

    public static Mesh Create(MeshShape shape) => shape switch
    {
        MeshShape.Box => Box(Vector3.One),
        MeshShape.Cylinder => Cylinder(0.5f, 2f, 24),
        MeshShape.Sphere => Sphere(0.5f, 24, 16),
        MeshShape.Plane => Plane(10f, 10f, 10),
        MeshShape.Capsule => Capsule(0.5f, 2f, 24, 8),
        MeshShape.Quad => Quad(),
        _ => throw new ArgumentException("no mesh for MeshShape.None", nameof(shape)),
    };

    sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); UV.Add(uv); return V.Count - 1; }

        /// <summary>Adds a triangle turned so that it faces the way its vertex normals point.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (face.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        /// <summary>A flat quad: centre, outward normal, half extents along right and up as seen from outside.</summary>
        public void Face(Vector3 center, Vector3 normal, Vector3 right, Vector3 up)
        {
            int i0 = Add(center - right - up, normal, new Vector2(0, 0));
            int i1 = Add(center - right + up, normal, new Vector2(0, 1));
            int i2 = Add(center + right + up, normal, new Vector2(1, 1));
            int i3 = Add(center + right - up, normal, new Vector2(1, 0));
            Tri(i0, i1, i2);
            Tri(i0, i2, i3);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name };
            m.SetVertices(V.ToArray());
            m.SetNormals(N.ToArray());
            m.UV = UV.ToArray();
            m.SetTriangles(T.ToArray(), 0);
            return m;
        }
    }

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        b.Face(new(0, 0, -h.Z), -Vector3.UnitZ, new(h.X, 0, 0), new(0, h.Y, 0));
        b.Face(new(0, 0, h.Z), Vector3.UnitZ, new(-h.X, 0, 0), new(0, h.Y, 0));
        b.Face(new(h.X, 0, 0), Vector3.UnitX, new(0, 0, h.Z), new(0, h.Y, 0));
        b.Face(new(-h.X, 0, 0), -Vector3.UnitX, new(0, 0, -h.Z), new(0, h.Y, 0));
        b.Face(new(0, h.Y, 0), Vector3.UnitY, new(h.X, 0, 0), new(0, 0, h.Z));
        b.Face(new(0, -h.Y, 0), -Vector3.UnitY, new(h.X, 0, 0), new(0, 0, -h.Z));
        return b.Build("Box");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        b.Face(Vector3.Zero, -Vector3.UnitZ, new(0.5f, 0, 0), new(0, 0.5f, 0));
        return b.Build("Quad");
    }

    /// <summary>A flat grid on XZ facing up, cells x cells, texture repeated once.</summary>
    public static Mesh Plane(float width, float length, int cells)
    {
        cells = Math.Max(1, cells);
        var b = new Builder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new((x / (float)cells - 0.5f) * width, 0, (z / (float)cells - 0.5f) * length), Vector3.UnitY, new(x / (float)cells, z / (float)cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * (cells + 1) + x;
                b.Tri(i, i + cells + 1, i + cells + 2);
                b.Tri(i, i + cells + 2, i + 1);
            }
        return b.Build("Plane");
    }

    public static Mesh Sphere(float radius, int slices, int stacks)
    {
        var b = new Builder();
        Lathe(b, stacks, slices, s =>
        {
            float phi = MathF.PI * s;            // 0 at the bottom pole
            return (-MathF.Cos(phi) * radius, MathF.Sin(phi) * radius, new Vector2(0, -MathF.Cos(phi)));
        });
        return b.Build("Sphere");
    }

    public static Mesh Cylinder(float radius, float height, int slices)
    {
        var b = new Builder();
        float h = height / 2;
        for (int j = 0; j <= slices; j++)
        {
            float a = j / (float)slices * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Add(dir * radius + new Vector3(0, -h, 0), dir, new(j / (float)slices, 0));
            b.Add(dir * radius + new Vector3(0, h, 0), dir, new(j / (float)slices, 1));
        }
        for (int j = 0; j < slices; j++)
        {
            int i = j * 2;
            b.Tri(i, i + 1, i + 3);
            b.Tri(i, i + 3, i + 2);
        }
        foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var n = new Vector3(0, sign, 0);
            int center = b.Add(new Vector3(0, sign * h, 0), n, new(0.5f, 0.5f));
            int first = b.V.Count;
            for (int j = 0; j <= slices; j++)
            {
                float a = j / (float)slices * MathF.Tau;
                b.Add(new Vector3(MathF.Cos(a) * radius, sign * h, MathF.Sin(a) * radius), n, new(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
            }
            for (int j = 0; j < slices; j++) b.Tri(center, first + j, first + j + 1);
        }
        return b.Build("Cylinder");
    }

    public static Mesh Capsule(float radius, float height, int slices, int capStacks)
    {
        var b = new Builder();
        float straight = Math.Max(0, height - 2 * radius) / 2;
        int stacks = capStacks * 2 + 1;
        Lathe(b, stacks, slices, s =>
        {
            // Bottom cap, one straight band, top cap: the band repeats the equator ring at both heights.
            int k = (int)MathF.Round(s * stacks);
            if (k <= capStacks)
            {
                float phi = MathF.PI / 2 * k / capStacks;
                return (-MathF.Cos(phi) * radius - straight, MathF.Sin(phi) * radius, new Vector2(0, -MathF.Cos(phi)));
            }
            float phi2 = MathF.PI / 2 + MathF.PI / 2 * (k - capStacks - 1) / capStacks;
            return (-MathF.Cos(phi2) * radius + straight, MathF.Sin(phi2) * radius, new Vector2(0, -MathF.Cos(phi2)));
        });
        return b.Build("Capsule");
    }

    /// <summary>Rings from bottom to top: profile(s) gives height, ring radius and the normal's (radial, up) parts.</summary>
    static void Lathe(Builder b, int stacks, int slices, Func<float, (float y, float r, Vector2 nrm)> profile)
    {
        for (int i = 0; i <= stacks; i++)
        {
            var (y, r, nrm) = profile(i / (float)stacks);
            float radial = MathF.Sqrt(Math.Max(0, 1 - nrm.Y * nrm.Y));
            for (int j = 0; j <= slices; j++)
            {
                float a = j / (float)slices * MathF.Tau;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var n = Vector3.Normalize(dir * radial + new Vector3(0, nrm.Y, 0));
                b.Add(dir * r + new Vector3(0, y, 0), n, new(j / (float)slices, i / (float)stacks));
            }
        }
        int row = slices + 1;
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j;
                b.Tri(a, a + row, a + row + 1);
                b.Tri(a, a + row + 1, a + 1);
            }
    }
}
