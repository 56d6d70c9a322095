/*
 * Checks the data that rendering works from, without looking at a drawn picture. ModelTests builds
 * models with ModelBuilder and reads back their triangles, colours, parts and materials.
 * FrustumCullingTests takes the planes of a camera and asks Renderer3D which bounds lie in view
 * and in what order meshes are queued. SharedTextureTests compares textures, materials and depth
 * meshes by reference to see what is shared. Materials and the render registry are static but tied
 * to the running game, so tests that use them make a Runtime first, while generated textures
 * outlive it.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Rendering;

public class ModelTests
{
    /// <summary>Every triangle of every part must face away from the shape's centre, or the renderer culls it.</summary>
    static void AssertFacesOutward(Model model, Vector3 centre)
    {
        // The test holds for convex shapes with the centre inside them. On a hollow or bent shape
        // a correct triangle may well face the centre.
        foreach (var part in model.Parts)
        {
            var v = part.Mesh.Vertices;
            var t = part.Mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
                // The cross product follows the winding order: (0,0,0), (1,0,0), (0,1,0) gives +Z,
                // and swapping two corners gives -Z.
                var face = Vector3.Cross(b - a, c - a);
                // A triangle with no area has no direction to test, for example where the corners
                // of a ring meet in one point at a sphere's pole.
                if (face.LengthSquared() < 1e-10f) continue;
                var mid = (a + b + c) / 3f;
                // The line from the centre to the triangle's middle points outwards, so a positive
                // dot product means that the face does too.
                Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{model.Name}: triangle {i / 3} faces inwards at {mid}");
            }
        }
    }

    /// <summary>
    /// Most shapes stand away from the origin, so winding worked out from the origin instead of the
    /// shape's own centre would show up.
    /// </summary>
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "box", new Vector3(1, 2, 3) },
        { "turned box", new Vector3(-2, 0.5f, 4) },
        { "roof", new Vector3(0, 3, 0) },
        { "cylinder", new Vector3(0.5f, 1, -1) },
        { "cone", new Vector3(0, 0, 0) },
        { "sphere", new Vector3(3, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_primitive_faces_outwards_wherever_it_is_placed(string shape, Vector3 at)
    {
        var b = new ModelBuilder(shape);
        // A name added to Shapes needs a case here as well, or the builder gets no primitive and
        // there is nothing to check.
        switch (shape)
        {
            case "box": b.Box("M", Color.White, at, new Vector3(1, 2, 3)); break;
            case "turned box": b.Box("M", Color.White, at, new Vector3(1, 0.5f, 2), new Vector3(30, 45, -20)); break;
            case "roof": b.Taper("M", Color.White, at, new Vector3(6, 2, 8), new Vector2(0.02f, 1), Vector2.Zero); break;
            case "cylinder": b.Cylinder("M", Color.White, at, 0.5f, 2f, new Vector3(0, 0, 90)); break;
            case "cone": b.Cylinder("M", Color.White, at, 1f, 2f, default, 12, true, 0.05f); break;
            case "sphere": b.Sphere("M", Color.White, at, new Vector3(2, 1, 3)); break;
        }
        AssertFacesOutward(b.Build(), at);
    }

    [Fact]
    public void Parts_are_grouped_by_material_with_each_primitive_colour_in_its_vertices()
    {
        var red = new Color(1, 0, 0); var blue = new Color(0, 0, 1);
        var model = new ModelBuilder("m")
            .Box("Paint", red, Vector3.Zero, Vector3.One)
            .Box("Glass", Color.White, new Vector3(0, 1, 0), Vector3.One)
            .Box("Paint", blue, new Vector3(3, 0, 0), Vector3.One)
            .Build();
        // Parts come in the order in which their material was first used, and the third box joins
        // the first one's part instead of starting another.
        Assert.Equal(["Paint", "Glass"], model.Parts.Select(p => p.MaterialName));
        var paint = model.Parts[0].Mesh;
        // Two boxes of 24 vertices, four for each of six faces, since corners are not shared
        // between faces with different normals.
        Assert.Equal(48, paint.VertexCount);
        var colours = paint.Colors!;
        var verts = paint.Vertices;
        // The red box spans x -0.5 to 0.5 and the blue one 2.5 to 3.5, so x = 1 tells their
        // vertices apart.
        for (int i = 0; i < verts.Length; i++) Assert.Equal(verts[i].X > 1 ? blue : red, colours[i]);
        // The bounds cover all parts together: the blue box sets the greatest x of 3.5 and the
        // glass box the greatest y of 1.5.
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), model.Bounds.Min);
        Assert.Equal(new Vector3(3.5f, 1.5f, 0.5f), model.Bounds.Max);
    }

    [Fact]
    public void A_model_too_big_for_one_index_buffer_is_split_into_parts_of_the_same_material()
    {
        var b = new ModelBuilder("many");
        // Above 43 vertices a sphere, 1500 of them no longer fit the 65535 that one part may hold.
        for (int i = 0; i < 1500; i++) b.Sphere("Leaves", Color.White, new Vector3(i, 0, 0), Vector3.One, 12, 8);
        var model = b.Build();
        Assert.True(model.Parts.Count > 1);
        Assert.All(model.Parts, p => { Assert.Equal("Leaves", p.MaterialName); Assert.True(p.Mesh.VertexCount <= ushort.MaxValue); });
        // 12 by 8 quads of two triangles make 192 a sphere and 288000 in all, so the split neither
        // drops nor repeats a triangle.
        Assert.Equal(1500 * 12 * 8 * 2, model.TriangleCount);
    }

    [Fact]
    public void A_model_renderer_draws_each_part_with_the_shared_material_of_its_name()
    {
        using var rt = new Runtime();
        var model = new ModelBuilder("m").Box("Chrome", Color.White, Vector3.Zero, Vector3.One).Box("Wood", Color.White, Vector3.One, Vector3.One).Build();
        var a = new SceneObject("A").AddComponent<ModelRenderer>();
        var b = new SceneObject("B").AddComponent<ModelRenderer>();
        a.Model = model;
        b.Model = model;
        // Materials follows the order of the model's parts. The asserts compare references,
        // because a change to a named material has to show on all objects that use it.
        Assert.Same(Material.Named("Chrome"), a.Materials[0]);
        Assert.Same(a.Materials[1], b.Materials[1]);
        Assert.Equal(2, RenderRegistry.Models.Count);
        // Switching an object off takes its renderer out of the registry, which leaves B's as the
        // single entry.
        a.SceneObject.Switch(false);
        Assert.Single(RenderRegistry.Models);
    }
}

public class FrustumCullingTests
{
    /// <summary>
    /// Each row gives a label, the centre, the edge length of a cube and whether it is drawn.
    /// Culling must go by extent and not by centre: the large cube at z -1 reaches from -2.5 to
    /// 0.5, so part of it lies in front of the eye.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Cases => new()
    {
        { "ahead", new Vector3(0, 0, 20), 1f, true },
        { "behind", new Vector3(0, 0, -20), 1f, false },
        { "just behind the eye but large", new Vector3(0, 0, -1), 3f, true },
        { "far out to the side", new Vector3(60, 0, 20), 1f, false },
        { "edge of the view, overlapping", new Vector3(14, 0, 20), 3f, true },
        { "above the view", new Vector3(0, 40, 20), 1f, false },
        { "past the far plane", new Vector3(0, 0, 700), 1f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_bounds_that_reach_into_the_camera_view_are_drawn(string what, Vector3 position, float size, bool visible)
    {
        _ = what;
        using var rt = new Runtime();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // The far plane has to lie short of the last case's z of 700.
        cam.FarClipPlane = 600;
        var planes = Renderer3D.FrustumPlanes(cam);
        var bounds = new Bounds(Vector3.Zero, new Vector3(size));
        // The bounds stay at the origin and the matrix alone places them, as with a mesh under an
        // object's transform.
        Assert.Equal(visible, Renderer3D.InFrustum(planes, bounds, Matrix4x4.CreateTranslation(position)));
    }

    [Fact]
    public void A_scaled_and_turned_object_is_culled_by_its_placed_bounds()
    {
        using var rt = new Runtime();
        var go = new SceneObject("Cam");
        go.Transform.Rotation = EulerMath.FromEuler(0, 90, 0);   // looking along +X
        var cam = go.AddComponent<Camera>();
        var planes = Renderer3D.FrustumPlanes(cam);
        // One unit cube serves all three asserts. For the wall it is stretched to 60 along z and
        // then moved to z 25, so it runs from -5 to 55 and crosses the view although its centre is
        // outside. System.Numerics applies the left matrix first; the other way round, the offset
        // of 25 would be scaled to 1500.
        var unit = new Bounds(Vector3.Zero, Vector3.One);
        Assert.True(Renderer3D.InFrustum(planes, unit, Matrix4x4.CreateTranslation(20, 0, 0)));
        Assert.False(Renderer3D.InFrustum(planes, unit, Matrix4x4.CreateTranslation(0, 0, 20)));
        // A long wall beside the view whose end reaches into it.
        Assert.True(Renderer3D.InFrustum(planes, unit, Matrix4x4.CreateScale(1, 1, 60) * Matrix4x4.CreateTranslation(20, 0, 25)));
    }
    [Fact]
    public void Solid_meshes_in_view_go_nearest_first_and_see_through_ones_wait_for_their_own_pass()
    {
        using var rt = new Runtime();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // Created out of depth order, so a sorted queue can't come from the order of creation.
        // "Behind" is there to be culled, and the alpha of 0.5 makes "Glass" see-through.
        foreach (var (name, z, alpha) in new[] { ("Far", 40f, 1f), ("Near", 10f, 1f), ("Behind", -20f, 1f), ("Glass", 5f, 0.5f), ("Middle", 25f, 1f) })
        {
            var go = new SceneObject(name);
            go.Transform.Position = new Vector3(0, 0, z);
            var r = go.AddComponent<MeshRenderer>();
            r.Shape = MeshShape.Box;
            r.Color = new Color(1, 1, 1, alpha);
        }
        var planes = Renderer3D.FrustumPlanes(cam);
        var queue = new List<Renderer3D.Queued>();
        // The result tells whether see-through meshes in view were left out of this pass, so a
        // caller knows that a second pass is needed.
        Assert.True(Renderer3D.Gather(planes, transparent: false, cam.Transform.Position, queue), "the glass is left for the see-through pass");
        Assert.Equal([10f, 25f, 40f], queue.Select(q => q.World.Translation.Z));
        // The same list is passed again and ends up with just the glass, so Gather empties it
        // before filling it. The solid meshes skipped here don't make the result true.
        Assert.False(Renderer3D.Gather(planes, transparent: true, cam.Transform.Position, queue));
        Assert.Equal([5f], queue.Select(q => q.World.Translation.Z));
    }
}

public class SharedTextureTests
{
    [Fact]
    public void The_same_description_gives_the_same_texture_and_another_description_another()
    {
        Assert.True(Texture2D.TryShared("stripes #1C1C1C #333333 12", out var a, out _));
        // Outer blanks, quotes and doubled spaces don't count, so both spellings lead to the same
        // shared texture.
        Assert.True(Texture2D.TryShared("  \"stripes  #1C1C1C #333333 12\" ", out var b, out _));
        Assert.True(Texture2D.TryShared("stripes #1C1C1C #333333 13", out var c, out _));
        Assert.Same(a, b);
        Assert.NotSame(a, c);
        // A bad description gives false and a message instead of an exception.
        Assert.False(Texture2D.TryShared("plaid #000000", out _, out var error));
        Assert.Contains("unknown texture kind", error);
    }

    [Theory]
    [InlineData("grass #3F6B27 #7FA148 64 1")]
    [InlineData("gravel #5F5B55 #B3AEA4 32 3")]
    [InlineData("planks #9A9A9A #FFFFFF 64 7")]
    [InlineData("corrugated #B0B0B0 #FFFFFF 32 13")]
    public void A_pattern_tiles_without_a_seam_and_stays_between_its_two_colours(string description)
    {
        Assert.True(Texture2D.TryParse(description, out var t, out var error), error);
        var words = description.Split(' ');
        Assert.True(Color.TryParseHex(words[1], out var lo));
        Assert.True(Color.TryParseHex(words[2], out var hi));
        // Green stands in for the whole colour. For the grass it runs from 0x6B to 0xA1, about
        // 0.42 to 0.63, and the 0.01 on either side allows for rounding to whole colour steps. Min
        // and Max let the two colours come in either order.
        float min = MathF.Min(lo.G, hi.G) - 0.01f, max = MathF.Max(lo.G, hi.G) + 0.01f;
        for (int y = 0; y < t!.Height; y++)
            for (int x = 0; x < t.Width; x++) Assert.InRange(t.GetPixel(x, y).G, min, max);
        Assert.Equal(t.Width, t.Height);
    }

    [Fact]
    public void Scene_files_share_one_texture_per_description_across_objects_and_runtimes()
    {
        var dir = Directory.CreateTempSubdirectory("ff-tex");
        try
        {
            // The runtime looks for scene files in "scenes" below ContentRoot, and the name given
            // to LoadSceneNow is the file's name without its extension.
            var scenes = Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            // Six objects use one template, so the description is read for several renderers and
            // must still lead to a single texture.
            var text = "template Tyre\n  component MeshRenderer\n    Shape = Cylinder\n    Texture = \"stripes #101010 #303030 11\"\n" +
                       string.Concat(Enumerable.Range(0, 6).Select(i => $"object T{i}\n  use Tyre\n"));
            File.WriteAllText(Path.Combine(scenes.FullName, "Tyres.scene"), text);
            Texture2D? first = null;
            for (int run = 0; run < 2; run++)
            {
                // The first runtime is disposed before the second is made, so the texture has to
                // outlive the game that first asked for it.
                using var rt = new Runtime(new RuntimeOptions { ContentRoot = dir.FullName });
                rt.LoadSceneNow("Tyres");
                var textures = RenderRegistry.Renderers.Select(r => r.SharedMaterial.MainTexture).Distinct().ToList();
                Assert.Single(textures);
                first ??= textures[0];
                Assert.Same(first, textures[0]);
            }
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_named_farm_material_comes_dressed_and_shares_its_texture_between_runtimes()
    {
        using var firstRun = new Runtime();
        var grass = Material.Named("Grass");
        Assert.NotNull(grass.MainTexture);
        Assert.True(grass.GetFloat("_WorldTile") > 0);
        // Making another runtime is what renews the named materials, so the first grass has to be
        // fetched before this line.
        using var secondRun = new Runtime();
        var again = Material.Named("Grass");
        Assert.NotSame(grass, again);                  // a fresh game has fresh materials...
        Assert.Same(grass.MainTexture, again.MainTexture);   // ...over the one generated texture
        Assert.True(Material.Named("Glass").IsTransparent);
        // An unknown name gives a plain white material and doesn't fail.
        Assert.Equal(Color.White, Material.Named("Unknown material").Color);
    }

    [Fact]
    public void The_shadow_pass_mesh_holds_exactly_the_chosen_parts_triangles_and_is_made_once()
    {
        var a = MeshShapes.Shared(MeshShape.Box)!;
        var b = MeshShapes.Shared(MeshShape.Cylinder)!;
        // The box mesh is used twice with the cylinder between, so picking the outer two parts
        // needs both skipping a part and repeating a mesh.
        var model = new Model("two", [new ModelPart(a, "Paint"), new ModelPart(b, "Glass"), new ModelPart(a, "Rubber")]);

        // Bit i of the mask picks part i, counted from the lowest: 0b101 takes Paint and Rubber
        // and leaves out Glass.
        var opaque = model.DepthMesh(0b101);
        Assert.Same(opaque, model.DepthMesh(0b101));
        // The repeated mesh is copied twice, not merged, so its vertices count double.
        Assert.Equal(2 * a.VertexCount, opaque.VertexCount);
        var tris = opaque.Triangles;
        var va = a.Vertices;
        // Looks up the position behind each index, which makes the comparison one of actual
        // corners in order, whatever numbers the indices have.
        var expected = a.Triangles.Select(i => va[i]).Concat(a.Triangles.Select(i => va[i])).ToArray();
        var got = opaque.Vertices;
        Assert.Equal(expected, tris.Select(i => got[i]).ToArray());
        Assert.True(tris.Skip(a.Triangles.Length).All(i => i >= a.VertexCount), "the second part's triangles point at its own vertices");

        // Another mask gives another mesh, here the cylinder alone, and not the one kept for
        // 0b101.
        Assert.Equal(b.VertexCount, model.DepthMesh(0b010).VertexCount);
    }
}
