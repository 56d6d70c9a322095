using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>Axis-aligned box: centre and size.</summary>
public struct Bounds
{
    public Vector3 Center, Size;
    public Bounds(Vector3 center, Vector3 size) { Center = center; Size = size; }
    public readonly Vector3 Extents => Size * 0.5f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;
}

/// <summary>
/// Triangles with positions, normals and texture coordinates. A triangle (a, b, c) faces the side that
/// cross(b - a, c - a) points to; that is the side drawn and lit. Vertices and normals can be replaced every frame.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = [];
    Vector3[] normals = [];
    Vector2[] uv = [];
    Color[]? colors;
    readonly List<int[]> subMeshes = [[]];

    public string Name { get; set; } = "Mesh";
    /// <summary>Bumped on every change; the GPU copy and colliders follow it.</summary>
    public int Version { get; private set; }
    /// <summary>Bumped when the topology (vertex count or triangles) changes, not when only positions move.</summary>
    internal int TopologyVersion { get; private set; }
    public bool IsDynamic { get; private set; }
    public Bounds Bounds { get; private set; }
    internal object? Gpu;

    /// <summary>Copies of the positions; assign a new array to replace them.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])normals.Clone();
        set => SetNormals(value);
    }

    public Vector2[] UV
    {
        get => (Vector2[])uv.Clone();
        set { uv = (Vector2[])value.Clone(); Touch(true); }
    }

    /// <summary>Per-vertex colours (terrain layer weights use these); null when none.</summary>
    public Color[]? Colors
    {
        get => (Color[]?)colors?.Clone();
        set { colors = (Color[]?)value?.Clone(); Touch(true); }
    }

    /// <summary>Triangles of sub-mesh 0 (three indices each).</summary>
    public int[] Triangles
    {
        get => GetTriangles(0);
        set => SetTriangles(value, 0);
    }

    public int VertexCount => vertices.Length;
    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            while (subMeshes.Count < Math.Max(1, value)) subMeshes.Add([]);
            while (subMeshes.Count > Math.Max(1, value)) subMeshes.RemoveAt(subMeshes.Count - 1);
            Touch(true);
        }
    }

    internal ReadOnlySpan<Vector3> VertexSpan => vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => normals;
    internal ReadOnlySpan<Vector2> UVSpan => uv;
    internal Color[]? ColorArray => colors;

    /// <summary>Every sub-mesh's triangles in order, as one index list.</summary>
    internal int TotalIndexCount
    {
        get { int n = 0; foreach (var s in subMeshes) n += s.Length; return n; }
    }

    internal IReadOnlyList<int[]> SubMeshArrays => subMeshes;

    public int[] GetTriangles(int subMesh) => (int[])subMeshes[subMesh].Clone();

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {vertices.Length} vertices", nameof(triangles));
        while (subMeshes.Count <= subMesh) subMeshes.Add([]);
        subMeshes[subMesh] = (int[])triangles.Clone();
        Touch(true);
    }

    /// <summary>Replaces the positions without allocating when the count is unchanged.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        bool topology = positions.Length != vertices.Length;
        if (topology) vertices = new Vector3[positions.Length];
        positions.CopyTo(vertices);
        if (normals.Length != vertices.Length) Array.Resize(ref normals, vertices.Length);
        if (uv.Length != vertices.Length) Array.Resize(ref uv, vertices.Length);
        if (colors != null && colors.Length != vertices.Length) Array.Resize(ref colors, vertices.Length);
        Touch(topology);
        RecalculateBounds();
    }

    public void SetNormals(ReadOnlySpan<Vector3> newNormals)
    {
        if (newNormals.Length != vertices.Length) throw new ArgumentException($"{newNormals.Length} normals for {vertices.Length} vertices");
        newNormals.CopyTo(normals);
        Touch(false);
    }

    /// <summary>Hints that vertices change often (the GPU copy is updated in place).</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Smooth normals from the triangles around each vertex, weighted by area.</summary>
    public void RecalculateNormals()
    {
        var n = normals;
        if (n.Length != vertices.Length) n = normals = new Vector3[vertices.Length];
        Array.Clear(n);
        foreach (var tris in subMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        Touch(false);
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    void Touch(bool topology)
    {
        Version++;
        if (topology) TopologyVersion++;
    }

    public Mesh Clone()
    {
        var m = new Mesh { Name = Name };
        m.vertices = (Vector3[])vertices.Clone();
        m.normals = (Vector3[])normals.Clone();
        m.uv = (Vector2[])uv.Clone();
        m.colors = (Color[]?)colors?.Clone();
        m.subMeshes.Clear();
        foreach (var s in subMeshes) m.subMeshes.Add((int[])s.Clone());
        m.IsDynamic = IsDynamic;
        m.Bounds = Bounds;
        return m;
    }

    /// <summary>The positions and triangles of several meshes as one mesh (all their sub-meshes in one).</summary>
    internal static Mesh Merge(string name, IReadOnlyList<Mesh> meshes)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var m in meshes) { vertexCount += m.vertices.Length; indexCount += m.TotalIndexCount; }
        var positions = new Vector3[vertexCount];
        var triangles = new int[indexCount];
        int v = 0, t = 0;
        foreach (var m in meshes)
        {
            m.vertices.CopyTo(positions, v);
            foreach (var sub in m.subMeshes)
                foreach (int i in sub) triangles[t++] = v + i;
            v += m.vertices.Length;
        }
        var merged = new Mesh { Name = name };
        merged.SetVertices(positions);
        merged.SetTriangles(triangles, 0);
        return merged;
    }

    public override string ToString() => $"Mesh {Name} ({vertices.Length} vertices)";
}
