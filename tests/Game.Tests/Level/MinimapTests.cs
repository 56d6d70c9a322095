using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>The minimap of level 0 (tow): its route and markers, how it lays the ground out, and the farm's plan.</summary>
public class MinimapTests
{
    static Runtime Level0()
    {
        var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        SaveStore.SetInt(SaveKeys.LevelToPlay, 0);
        SaveStore.SetInt(SaveKeys.CarNo, 0);
        rt.LoadSceneNow("Furrowfield");
        rt.Tick(0.02);
        return rt;
    }

    static readonly Rect Square = new(100, 200, 200, 200);

    [Fact]
    public void Level_0s_route_runs_from_its_start_through_its_seven_steps_and_the_next_one_moves_on_as_gates_are_passed()
    {
        using var rt = Level0();
        var gp = GamePlay.Live!;
        var map = rt.FindByPath("/Canvas/UsedUi/Minimap")!.GetComponent<Minimap>()!;
        var marks = map.Marks!;
        Vector3[] expected =
        [
            new(-20, 1.1f, 0), new(50, 0, 0), new(125, 0, -15), new(130.5f, 0, -72), new(125, 0, -108), new(60, 0, -140),
            new(0, 0, -140), new(-50, 0, -140),
        ];
        Assert.Equal(expected, marks.Route);
        // The line runs round the lane's bends: the crossroad before the second gate, past the truck to the bay,
        // the corner onto the south road before the fifth gate.
        Vector3[] line =
        [
            expected[0], expected[1], new(125, 0, 0), expected[2], new(125, 0, -67), expected[3], expected[4],
            new(125, 0, -140), expected[5], expected[6], expected[7],
        ];
        Assert.Equal(line, marks.Line.Points.Select(p => p.At));
        Assert.Equal(expected, marks.Line.Points.Where(p => p.Marked).Select(p => p.At));
        Assert.Equal("BrokenTruck", marks.Moved!.Name);
        Assert.Equal(1, marks.NextIndex(gp.Route));

        // Through the first gate: the next mark is the second gate, the one the compass points at.
        gp.InstExit();
        gp.Transform.Position = new Vector3(50, 1.2f, 0);
        for (int i = 0; i < 3; i++) rt.Tick(0.02);
        Assert.Equal(2, marks.NextIndex(gp.Route));
        Assert.Equal(marks.Route[2].X, Wayfinder.Current.Target!.Transform.Position.X);
    }

    [Fact]
    public void North_up_east_is_right_and_turned_with_the_vehicle_its_heading_is_up()
    {
        var at = new Vector3(100, 0, -20);
        var north = new MinimapView(Square, at, 90, turns: false, metresAcross: 400);
        Assert.Equal(0.5f, north.PixelsPerMetre);
        Assert.Equal(new Vector2(200, 300), north.ToScreen(at));
        Assert.Equal(new Vector2(225, 300), north.ToScreen(at + new Vector3(50, 0, 0)));   // east: right
        Assert.Equal(new Vector2(200, 275), north.ToScreen(at + new Vector3(0, 7, 50)));  // north: up
        Assert.Equal(90, north.ScreenAngle(90));
        Assert.Equal(0, north.MapTurn);

        // Facing east, the map turns a quarter anticlockwise: east is up, north on the left, south on the right.
        var turned = new MinimapView(Square, at, 90, turns: true, metresAcross: 400);
        AssertNear(new Vector2(200, 275), turned.ToScreen(at + new Vector3(50, 0, 0)));
        AssertNear(new Vector2(175, 300), turned.ToScreen(at + new Vector3(0, 0, 50)));
        AssertNear(new Vector2(225, 300), turned.ToScreen(at + new Vector3(0, 0, -50)));
        Assert.Equal(0, turned.ScreenAngle(90));
        Assert.Equal(-90, turned.MapTurn);
        Assert.Equal(-90, turned.ScreenAngle(0));   // the N mark sits on the left

        // A target off the map is held at its edge, on the line from the middle.
        var far = north.ToScreen(at + new Vector3(1000, 0, 0));
        Assert.False(north.Shows(far));
        AssertNear(new Vector2(292, 300), north.ToEdge(far, 8));
    }

    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_plan_shows_the_roads_the_pond_and_the_fields_where_they_are_and_leaves_the_gates_and_vehicles_off()
    {
        using var rt = Level0();
        var plan = new FarmPlan(512, 1200);
        var roots = new[] { rt.FindByPath("/AllGameEnvironment")!, rt.FindByPath("/Levels/Level0")! };
        plan.Paint(roots, o => o.Name == "CheckPoints" || o.HasTag("Towed"));
        Color At(float x, float z)
        {
            var p = plan.PixelOf(new Vector3(x, 0, z));
            return plan.Picture.GetPixel((int)p.X, plan.Size - 1 - (int)p.Y);
        }
        var road = At(60, 0);          // the cross road, east of the crossroads
        var field = At(60, -70);       // field 1
        var pond = At(62, 105);
        var grass = At(-150, -250);
        Assert.True(road.R > road.G && road.R > road.B, $"road {road}");
        Assert.True(pond.B > pond.R && pond.B > 0.25f, $"pond {pond}");
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"grass {grass}");
        Assert.NotEqual(grass, field);
        Assert.Equal(FarmPlan.Outside, At(560, 560), new ColourNear());
        // The broken-down truck and the gates are not painted in: the ground under them shows.
        Assert.Equal(At(130.5f, -52), At(130.5f, -61), new ColourNear(0.08f));
        Assert.Equal(At(40, 0), At(50, 0), new ColourNear(0.08f));
    }

    [Fact]
    public void The_farm_is_painted_once_and_each_levels_props_go_over_it_without_the_last_levels()
    {
        using var rt = Level0();
        var plan = new FarmPlan(512, 1200);
        var farm = PlanLayer.Of([rt.FindByPath("/AllGameEnvironment")!], _ => false);
        plan.PaintFarm(farm);
        Color At(float x, float z)
        {
            var p = plan.PixelOf(new Vector3(x, 0, z));
            return plan.Picture.GetPixel((int)p.X, plan.Size - 1 - (int)p.Y);
        }
        SceneObject Slab(string name, Vector3 at, Color colour)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.Transform.LocalScale = new Vector3(30, 1, 30);
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = MeshShape.Box;
            r.Color = colour;
            return o;
        }
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        var first = Slab("first level's slab", new Vector3(-150, 20, -250), red);
        var second = Slab("second level's slab", new Vector3(200, 20, 250), blue);

        plan.PaintLevel(PlanLayer.Empty);
        plan.Show();
        var grassHere = At(-150, -250);
        var groundThere = At(200, 250);

        plan.PaintLevel(PlanLayer.Of([first], _ => false));
        plan.Show();
        Assert.True(At(-150, -250).R > 0.5f && At(-150, -250).G < 0.1f, $"first slab {At(-150, -250)}");
        Assert.Equal(groundThere, At(200, 250), new ColourNear());

        // The next level: its own slab over the farm, the first level's gone, and the farm not painted again.
        plan.PaintLevel(PlanLayer.Of([second], _ => false));
        plan.Show();
        Assert.True(At(200, 250).B > 0.5f && At(200, 250).R < 0.1f, $"second slab {At(200, 250)}");
        Assert.Equal(grassHere, At(-150, -250), new ColourNear());
        Assert.Equal(1, plan.FarmPaints);
    }

    sealed class ColourNear(float by = 0.01f) : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.R - b.R) < by && MathF.Abs(a.G - b.G) < by && MathF.Abs(a.B - b.B) < by;
        public int GetHashCode(Color c) => 0;
    }
}
