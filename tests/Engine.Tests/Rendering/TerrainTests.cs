/*
 * Checks the heights, the generated mesh and the layers of a terrain. Each test adds a Terrain to
 * an object in a fresh Runtime, sets its properties, then reads the height data or asks for the
 * mesh, which must reflect what was set before.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Rendering;

public class TerrainTests
{
    [Fact]
    public void Heights_from_a_map_scale_to_the_terrain_and_sample_between_points()
    {
        using var runtime = new Runtime();
        // Black on the left and white on the right make a slope that rises along X only.
        var map = new Texture2D(2, 1);
        map.SetPixel(0, 0, Color.Black);
        map.SetPixel(1, 0, Color.White);
        var go = new SceneObject("Ground");
        go.Transform.Position = new Vector3(-50, 1, -50);
        var t = go.AddComponent<Terrain>();
        t.Size = new Vector3(100, 10, 100);
        t.Resolution = 3;
        map.Smooth = true;
        t.HeightMap = map;
        var d = t.TerrainData;
        Assert.True(d.GetHeight(0, 0) < d.GetHeight(2, 0));
        // SampleHeight takes a world position and includes the object's own Y: raised by 1 with a
        // height of 10, the result lies between 1 and 11.
        Assert.InRange(t.SampleHeight(new Vector3(-50, 0, 0)), 1f, 11f);
        Assert.True(t.SampleHeight(new Vector3(49, 0, 0)) > t.SampleHeight(new Vector3(-49, 0, 0)));
    }

    [Fact]
    public void The_ground_mesh_faces_up_and_noise_hills_stay_inside_the_height()
    {
        using var runtime = new Runtime();
        var t = new SceneObject("Hills").AddComponent<Terrain>();
        t.Size = new Vector3(50, 6, 50);
        t.Resolution = 17;
        t.NoiseCells = 3;
        var m = t.GetMesh();
        Assert.Equal(17 * 17, m.VertexCount);
        Assert.All(m.Normals, n => Assert.True(n.Y > 0));
        Assert.All(m.Vertices, v => Assert.InRange(v.Y, 0f, 6f));
        // A flat mesh would pass the range check above, so this makes sure the noise did
        // something.
        Assert.True(m.Bounds.Size.Y > 0.5f, "noise should raise hills");
    }

    [Fact]
    public void Replacing_the_layers_rebuilds_the_ground_and_an_empty_list_leaves_none()
    {
        using var runtime = new Runtime();
        var t = new SceneObject("Ground").AddComponent<Terrain>();
        t.Layers = [Texture2D.Solid(Color.Green), Texture2D.Solid(Color.Gray)];
        var first = t.GetMesh();
        Assert.Equal(2, t.TerrainData.TerrainLayers.Length);
        t.TerrainData.TerrainLayers = [new TerrainLayer { DiffuseTexture = Texture2D.Solid(Color.Red) }];
        // A new instance shows that assigning layers discards the mesh built earlier.
        Assert.NotSame(first, t.GetMesh());
        t.TerrainData.TerrainLayers = [];
        Assert.Empty(t.TerrainData.TerrainLayers);
        // Layer weights of each vertex sum to one.
        t.TerrainData.TerrainLayers = [new TerrainLayer(), new TerrainLayer(), new TerrainLayer()];
        // The weights sit in the four colour channels, so alpha must be part of the sum.
        Assert.All(t.GetMesh().Colors!, c => Assert.Equal(1f, c.R + c.G + c.B + c.A, 3));
    }
}
