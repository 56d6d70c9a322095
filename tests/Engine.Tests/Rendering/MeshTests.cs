/*
 * Checks the built-in shapes and the editing of meshes. The shape tests compare size, normals and
 * triangle winding, because winding decides which side of a triangle is drawn. The editing tests
 * follow a read, change, assign back pattern, since a mesh hands out copies, and the last test
 * shows when a mesh filter moves from the shared shape to its own copy.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Sizes are full extents, not halves: a capsule is 2 high with its caps included, and the
    /// plane and quad have no thickness on one axis.
    /// </summary>
    public static TheoryData<MeshShape, Vector3> Shapes => new()
    {
        { MeshShape.Box, new Vector3(1, 1, 1) },
        { MeshShape.Sphere, new Vector3(1, 1, 1) },
        { MeshShape.Cylinder, new Vector3(1, 2, 1) },
        { MeshShape.Capsule, new Vector3(1, 2, 1) },
        { MeshShape.Plane, new Vector3(10, 0, 10) },
        { MeshShape.Quad, new Vector3(1, 1, 0) },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Shapes_have_their_documented_size_and_unit_normals(MeshShape shape, Vector3 size)
    {
        var m = MeshShapes.Create(shape);
        // The tolerance leaves room for round shapes, whose flat facets can fall slightly short of
        // the true curve.
        Assert.True(Vector3.Distance(size, m.Bounds.Size) < 0.02f, $"{shape}: size {m.Bounds.Size}");
        Assert.True(m.Bounds.Center.Length() < 1e-4f, $"{shape}: centre {m.Bounds.Center}");
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        Assert.Equal(0, m.Triangles.Length % 3);
    }

    [Theory, MemberData(nameof(Shapes))]
    public void Every_triangle_faces_the_way_its_normals_point(MeshShape shape, Vector3 _)
    {
        // The drawn side of a triangle is the one cross(b - a, c - a) points to; it must be the lit, outer side.
        var m = MeshShapes.Create(shape);
        var v = m.Vertices;
        var n = m.Normals;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Only the sign of the dot product matters, so neither the sum nor the cross product
            // needs normalising.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(MeshShape.Box)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Capsule)]
    public void Closed_shapes_face_outwards(MeshShape shape)
    {
        var m = MeshShapes.Create(shape);
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // These shapes are convex and centred on the origin, so the centroid itself points
            // outwards. This test does not use the normals, and so catches a shape whose winding
            // and normals are both turned inwards. Plane and quad are left out because their
            // centroids lie in their own surface, which makes the dot product zero.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{shape}: triangle {i / 3} faces the centre");
        }
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_minus_z()
    {
        Assert.All(MeshShapes.Create(MeshShape.Plane).Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(MeshShapes.Create(MeshShape.Quad).Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Replacing_vertices_keeps_topology_and_recalculated_normals_follow_the_surface()
    {
        var m = MeshShapes.Create(MeshShape.Plane);
        // Two counters are kept: Version moves with any of the edits below, while TopologyVersion
        // must stay put when only positions change.
        int topology = m.TopologyVersion, version = m.Version;
        var v = m.Vertices;
        // Tilt the plane: y = x, so the surface normal is (-1, 1, 0) / sqrt 2.
        for (int i = 0; i < v.Length; i++) v[i].Y = v[i].X;
        // The loop changed a copy, so the mesh sees the tilt only after this assignment, and the
        // normals must be recalculated after it.
        m.Vertices = v;
        m.RecalculateNormals();
        Assert.Equal(topology, m.TopologyVersion);
        Assert.True(m.Version > version);
        var expected = Vector3.Normalize(new Vector3(-1, 1, 0));
        Assert.All(m.Normals, n => Assert.True(Vector3.Distance(expected, n) < 1e-4f, n.ToString()));
        // The plane is 10 wide in x, so y = x now runs from -5 to 5; the bounds must have followed
        // the new vertices.
        Assert.Equal(10f, m.Bounds.Size.Y, 3);
    }

    [Fact]
    public void Reversing_a_triangle_turns_its_face_around()
    {
        var m = MeshShapes.Create(MeshShape.Quad);
        var t = m.Triangles;
        // Swapping two corners reverses the winding, which flips the sign of cross(b - a, c - a).
        // The quad's normals then turn from -Z to +Z.
        for (int i = 0; i < t.Length; i += 3) (t[i], t[i + 1]) = (t[i + 1], t[i]);
        m.Triangles = t;
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitZ, n));
    }

    [Fact]
    public void Vertices_are_handed_out_as_copies_and_bad_triangles_are_refused()
    {
        var m = MeshShapes.Create(MeshShape.Box);
        var v = m.Vertices;
        v[0] = new Vector3(99, 99, 99);
        Assert.NotEqual(v[0], m.Vertices[0]);
        // Index 99 is past the box's last vertex, and on the next line two indices do not make a
        // whole triangle.
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 99], 0));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1], 0));
    }

    [Fact]
    public void A_mesh_filter_hands_out_an_own_copy_of_a_shared_shape()
    {
        using var runtime = new Runtime();
        var go = new SceneObject("Water");
        var f = go.AddComponent<MeshFilter>();
        f.Shape = MeshShape.Plane;
        Assert.Same(MeshShapes.Shared(MeshShape.Plane), f.SharedMesh);
        // Reading Mesh makes the private copy, and later reads return that same copy, so edits to
        // it leave the shared plane alone.
        var own = f.Mesh!;
        Assert.NotSame(MeshShapes.Shared(MeshShape.Plane), own);
        Assert.Same(own, f.Mesh);
        // A renderer on the same object draws the filter's own copy, even when it is added after
        // the copy was made.
        Assert.Same(own, go.AddComponent<MeshRenderer>().CurrentMesh);
    }
}
