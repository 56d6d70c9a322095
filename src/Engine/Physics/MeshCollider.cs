using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Furrowfield.Engine;

/// <summary>
/// A fixed triangle mesh (roads, ramps, buildings). It always stands still, even under a PhysicsBody.
/// Triangles are index triples into Vertices, in the object's local coordinates; a triangle collides on the
/// side its winding faces (counter-clockwise seen from that side in a right-handed view).
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = [];
    int[] triangles = [];
    Mesh? sharedMesh;

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; MarkDirty(); }
    }

    public int[] Triangles
    {
        get => triangles;
        set { triangles = value ?? []; MarkDirty(); }
    }

    /// <summary>
    /// A drawn mesh to collide with: its vertices and the triangles of all its sub-meshes, taken when set
    /// (set it again after changing the mesh). Front faces collide, as they are drawn.
    /// </summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            if (value == null) { SetMesh([], []); return; }
            var all = new List<int>(value.Triangles.Length);
            for (int i = 0; i < value.SubMeshCount; i++) all.AddRange(value.GetTriangles(i));
            SetMesh(value.Vertices, all.ToArray());
        }
    }

    public void SetMesh(Vector3[] meshVertices, int[] meshTriangles)
    {
        vertices = meshVertices ?? [];
        triangles = meshTriangles ?? [];
        MarkDirty();
    }

    internal override bool AlwaysStatic => true;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
        => AddTriangles(into, vertices, triangles, scale, offset, rotation);

    internal static void AddTriangles(List<RigidBodyShape> into, ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris,
        Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        if (verts.Length < 3 || tris.Length < 3) return;
        var placed = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) placed[i] = offset + Vector3.Transform(verts[i] * scale, rotation);
        int count = tris.Length / 3 * 3;
        for (int i = 0; i < count; i++)
            if ((uint)tris[i] >= (uint)verts.Length)
                throw new ArgumentException($"triangle index {tris[i]} is outside the {verts.Length} vertices");
        var mesh = new TriangleMesh(placed, tris[..count], ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new TriangleShape(mesh, i));
    }
}

/// <summary>
/// A height-field ground: a grid of Resolution × Resolution heights (row by row along Z, each row along X),
/// each from 0 to 1 times Size.Y, spread over Size.X by Size.Z from the object's origin.
/// </summary>
public sealed class TerrainCollider : Collider
{
    Vector3 size = new(100, 10, 100);
    int resolution = 2;
    float[] heights = [0, 0, 0, 0];

    public Vector3 Size
    {
        get => size;
        set { size = value; MarkDirty(); }
    }

    public int Resolution
    {
        get => resolution;
        set { resolution = Math.Max(2, value); MarkDirty(); }
    }

    /// <summary>Normalised heights, Resolution × Resolution of them; missing entries read 0.</summary>
    public float[] Heights
    {
        get => heights;
        set { heights = value ?? []; MarkDirty(); }
    }

    public void SetHeights(float[,] grid)
    {
        int n = grid.GetLength(0);
        if (n < 2 || grid.GetLength(1) != n) throw new ArgumentException("the height grid must be square and at least 2 × 2");
        var flat = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) flat[z * n + x] = grid[z, x];
        resolution = n;
        heights = flat;
        MarkDirty();
    }

    /// <summary>Ground height (world units above the object's origin) at a local x, z, read between grid points.</summary>
    public float SampleHeight(float localX, float localZ)
    {
        int n = resolution;
        float fx = Math.Clamp(localX / size.X * (n - 1), 0, n - 1);
        float fz = Math.Clamp(localZ / size.Z * (n - 1), 0, n - 1);
        int x0 = Math.Min((int)fx, n - 2), z0 = Math.Min((int)fz, n - 2);
        float tx = fx - x0, tz = fz - z0;
        float h00 = H(x0, z0), h10 = H(x0 + 1, z0), h01 = H(x0, z0 + 1), h11 = H(x0 + 1, z0 + 1);
        // Same split as the triangles: the diagonal runs from (x0, z0) to (x0 + 1, z0 + 1).
        float h = tx >= tz ? h00 + (h10 - h00) * tx + (h11 - h10) * tz : h00 + (h11 - h01) * tx + (h01 - h00) * tz;
        return h * size.Y;
    }

    float H(int x, int z)
    {
        int i = z * resolution + x;
        return (uint)i < (uint)heights.Length ? heights[i] : 0f;
    }

    internal override bool AlwaysStatic => true;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        int n = resolution;
        var verts = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                verts[z * n + x] = new Vector3(size.X * x / (n - 1), H(x, z) * size.Y, size.Z * z / (n - 1));
        var tris = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Upward-facing winding: a, c, d and a, d, b.
                tris[k++] = a; tris[k++] = c; tris[k++] = d;
                tris[k++] = a; tris[k++] = d; tris[k++] = b;
            }
        MeshCollider.AddTriangles(into, verts, tris, scale, offset, rotation);
    }
}
