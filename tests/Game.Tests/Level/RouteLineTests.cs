using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>
/// The route line of every level, the one the minimap draws and both drivers follow: its straight legs keep clear
/// of buildings, fences and ponds, on the farm's roads they keep to the road, and no gate stands just before a bend
/// of the road it does not mark, where the turn would come before the player could see it.
/// </summary>
public class RouteLineTests
{
    static Runtime Level(int level)
    {
        var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        SaveStore.SetInt(SaveKeys.LevelToPlay, level);
        SaveStore.SetInt(SaveKeys.CarNo, (int)LevelDefinitions.Current[level].Drives);
        rt.LoadSceneNow("Furrowfield");
        rt.Tick(0.02);
        return rt;
    }

    static RouteLine LineOf(Runtime rt, int level) => RouteLine.Of(rt.FindByPath(LevelDefinitions.Current[level].Root)!);

    public static TheoryData<int> AllLevels => new(Enumerable.Range(0, LevelDefinitions.Load(Path.Combine(AppContext.BaseDirectory, "content")).All.Count));

    /// <summary>The levels whose routes run on the farm's own roads.</summary>
    public static TheoryData<int> RoadLevels => new(0, 1, 2, 3);

    /// <summary>A bend sharper than this is a turn a player must see coming.</summary>
    const float Turn = 30f;
    /// <summary>The least run from a gate to an unmarked turn after it: two seconds at the speed a road invites.</summary>
    const float GateToTurn = 20f;

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_straight_leg_of_the_route_line_keeps_clear_of_buildings_fences_and_ponds(int level)
    {
        using var rt = Level(level);
        var line = LineOf(rt, level).Points;
        Assert.True(line.Count >= 3, $"level {level} has a route line of {line.Count} points");
        var faults = new List<string>();
        for (int i = 0; i + 1 < line.Count; i++)
            foreach (var f in Obstacles(line[i].At, line[i + 1].At)) faults.Add($"leg {i} -> {i + 1}: {f}");
        Assert.True(faults.Count == 0, $"level {level}:\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(RoadLevels))]
    public void On_the_farm_roads_the_route_line_keeps_to_the_road(int level)
    {
        using var rt = Level(level);
        var line = LineOf(rt, level).Points;
        var faults = new List<string>();
        for (int i = 0; i + 1 < line.Count; i++)
            if (OffTheRoad(rt, line[i].At, line[i + 1].At) is { } off) faults.Add($"leg {i} -> {i + 1} leaves the road at ({off.X:0}, {off.Z:0})");
        Assert.True(faults.Count == 0, $"level {level}:\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void No_gate_stands_just_before_a_turn_of_the_road_it_does_not_mark(int level)
    {
        using var rt = Level(level);
        var line = LineOf(rt, level).Points;
        var faults = new List<string>();
        for (int i = 1; i < line.Count; i++)
        {
            if (!line[i].Marked) continue;
            float run = 0;
            for (int j = i + 1; j + 1 < line.Count && !line[j].Marked; j++)
            {
                run += Flat(line[j].At - line[j - 1].At).Length();
                float turn = MathF.Abs(Autopilot.SignedAngle(line[j].At - line[j - 1].At, line[j + 1].At - line[j].At));
                if (turn > Turn && run < GateToTurn) faults.Add($"point {i} stands {run:0} m before a {turn:0} degree turn");
            }
        }
        Assert.True(faults.Count == 0, $"level {level}:\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(RoadLevels))]
    public void On_the_farm_roads_every_gate_faces_the_way_the_route_line_comes_into_it_and_stands_clear_of_water(int level)
    {
        using var rt = Level(level);
        var root = rt.FindByPath(LevelDefinitions.Current[level].Root)!;
        var steps = root.Transform.Find("CheckPoints")!.Children.ToList();
        var line = LineOf(rt, level).Points;
        var faults = new List<string>();
        for (int k = 0; k < steps.Count; k++)
        {
            var gate = steps[k].SceneObject;
            if (!gate.HasTag("CheckPoints") && !gate.HasTag("CheckPoint2")) continue;
            int at = LineOf(rt, level).MarkOf(k + 1);
            var into = line[at].At - line[at - 1].At;
            // A gate is passed either way; its face is square to the way through it.
            float off = MathF.Abs(Autopilot.SignedAngle(steps[k].Forward, into));
            off = MathF.Min(off, 180 - off);
            if (off > MostSlant) faults.Add($"{gate.Name} is turned {off:0} degrees from the way into it");
            if (NearestWater(rt, steps[k].Position) is { } wet && wet < WaterClear) faults.Add($"{gate.Name} stands {wet:0.0} m from water");
        }
        Assert.True(faults.Count == 0, $"level {level}:\n" + string.Join("\n", faults));
    }

    /// <summary>Degrees a gate may stand turned from the way into it, and metres it keeps from a pond's edge.</summary>
    const float MostSlant = 45f, WaterClear = 15f;

    static float? NearestWater(Runtime rt, Vector3 p)
    {
        float? best = null;
        foreach (var root in rt.ActiveScene.Roots)
            foreach (var box in root.GetComponentsInChildren<BoxCollider>(includeInactive: false))
            {
                if (!box.SceneObject.HasTag("Water")) continue;
                var local = box.Transform.InverseTransformPoint(p) - box.Center;
                var half = box.Size * 0.5f;
                var scale = Vector3.Abs(box.Transform.LossyScale);
                float dx = MathF.Max(0, MathF.Abs(local.X) - half.X) * scale.X, dz = MathF.Max(0, MathF.Abs(local.Z) - half.Z) * scale.Z;
                float d = MathF.Sqrt(dx * dx + dz * dz);
                best = best is { } b ? MathF.Min(b, d) : d;
            }
        return best;
    }

    [Fact]
    public void Level_0s_bay_lies_ahead_of_the_broken_truck_clear_of_the_lane_and_the_tractor_parked_there_faces_home()
    {
        using var rt = Level(0);
        var truck = rt.FindByPath("/Levels/Level0/BrokenTruck")!.Transform;
        var bay = rt.FindByPath("/Levels/Level0/CheckPoints/P3")!.Transform;
        var park = rt.FindByPath("/Levels/Level0/Park")!.Transform;
        var line = LineOf(rt, 0).Points;
        // The bay is in front of the truck's nose, so its tow bar reaches the tractor parked there.
        var ahead = truck.InverseTransformPoint(bay.Position);
        Assert.InRange(ahead.Z, 6f, 14f);
        Assert.InRange(MathF.Abs(ahead.X), 0f, 1f);
        // The lane passes the truck: no leg of the line comes within a vehicle's half width of its body.
        for (int i = 0; i + 1 < line.Count; i++)
            for (float s = 0; s <= 1; s += 0.01f)
            {
                var local = truck.InverseTransformPoint(Vector3.Lerp(line[i].At, line[i + 1].At, s));
                Assert.False(MathF.Abs(local.X) < 1.2f + 1.5f && MathF.Abs(local.Z) < 3f + 1.5f,
                    $"leg {i} -> {i + 1} runs into the truck at {local}");
            }
        // Parked, the tractor faces the next gate: it drives off with the truck without turning round.
        int bayAt = LineOf(rt, 0).MarkOf(3);
        Assert.True(MathF.Abs(Autopilot.SignedAngle(park.Forward, line[bayAt + 1].At - park.Position)) < 20f);
    }

    [Fact]
    public void The_checks_find_a_leg_through_the_barn_wall_one_through_the_pond_and_one_across_the_fields()
    {
        using var rt = Level(2);
        Assert.Contains(Obstacles(new Vector3(-20, 0, 55), new Vector3(20, 0, 55)), f => f.Contains("Wall"));
        Assert.Contains(Obstacles(new Vector3(30, 0, 110), new Vector3(90, 0, 110)), f => f.Contains("water"));
        // Straight from level 0's fourth gate to its fifth, across the corner of the lane and the south road.
        Assert.NotNull(OffTheRoad(rt, new Vector3(125, 0, -108), new Vector3(60, 0, -140)));
        Assert.Null(OffTheRoad(rt, new Vector3(125, 0, -108), new Vector3(125, 0, -140)));
    }

    [Theory]
    [InlineData(0, 2, "Crossroad")]
    [InlineData(0, 5, "SouthCorner")]
    [InlineData(1, 2, "Crossroad")]
    [InlineData(2, 4, "PondLaneCorner")]
    [InlineData(4, 7, "NorthLaneFoot")]
    [InlineData(10, 3, "Crossroad")]
    public void A_road_point_belongs_to_the_leg_of_the_step_it_is_named_under(int level, int leg, string bend)
    {
        using var rt = Level(level);
        var root = rt.FindByPath(LevelDefinitions.Current[level].Root)!;
        var at = root.Transform.Find("RoadPoints")!.Children.SelectMany(c => c.Children).First(c => c.SceneObject.Name == bend).Position;
        var line = LineOf(rt, level).Points;
        int k = line.Select((p, i) => (p, i)).First(x => x.p.At == at).i;
        Assert.False(line[k].Marked);
        Assert.Equal(leg, line[k].Leg);
        Assert.True(line[k + 1].Leg >= leg);
        Assert.Equal(leg - 1, line[k - 1].Leg);
    }

    [Fact]
    public void A_follower_passes_a_bend_near_it_or_once_it_is_behind_and_steers_round_it_without_passing_the_next_point()
    {
        // East 50 m to a bend, then north 30 m to a gate.
        var line = new RouteLine([
            new(new Vector3(0, 0, 0), 0, true), new(new Vector3(50, 0, 0), 1, false), new(new Vector3(50, 0, 30), 1, true),
            new(new Vector3(90, 0, 30), 2, true)]);
        Assert.Equal(1, line.Follow(0, 1, new Vector3(10, 0, 0)));
        Assert.Equal(1, line.Follow(0, 1, new Vector3(40, 0, 0)));                 // 10 m short of it
        Assert.Equal(2, line.Follow(0, 1, new Vector3(45, 0, 1)));                 // within a few metres
        Assert.Equal(2, line.Follow(0, 1, new Vector3(53, 0, 9)));                 // gone wide, but past it
        Assert.Equal(2, line.Follow(2, 1, new Vector3(10, 0, 0)));                 // never back
        Assert.Equal(3, line.Follow(1, 2, new Vector3(45, 0, 1)));                 // the gate passed: its leg is done
        Assert.Equal(new Vector3(28, 0, 0), line.Ahead(1, new Vector3(20, 0, 3), 8));
        Assert.Equal(new Vector3(50, 0, 5), line.Ahead(1, new Vector3(47, 0, -2), 8));  // round the bend
        Assert.Equal(new Vector3(50, 0, 30), line.Ahead(1, new Vector3(49, 0, 0), 60)); // no further than the gate
    }

    /// <summary>
    /// What stands in a straight leg's way: a rise the vehicle cannot climb (a wall, a fence, a trunk: the solid
    /// ground under the line stepping up more than 0.6 m over the highest of the metre before, or the line running into a solid at the
    /// height of a cab), and water waded over more than a ford's 15 m. What moves (the vehicles) is left out.
    /// </summary>
    static List<string> Obstacles(Vector3 a, Vector3 b)
    {
        var found = new List<string>();
        var flat = Flat(b - a);
        float len = flat.Length();
        if (len < 0.01f) return found;
        float? ground = null;
        // The highest ground of the last metre: a ray can slip through the seam where a ramp meets a deck.
        var recent = new Queue<float>();
        var wet = new Dictionary<SceneObject, float>();
        for (float s = 0; s <= len; s += 0.25f)
        {
            var p = a + flat * (s / len);
            if (Physics.Raycast(new Vector3(p.X, 60, p.Z), -Vector3.UnitY, out var w, 120, true) && w.SceneObject.HasTag("Water")
                && !Bridged(p, w.Point.Y))
                wet[w.SceneObject] = wet.GetValueOrDefault(w.SceneObject) + 0.25f;
            // Down from a cab's height over the ground so far: a roof overhead is no obstacle, a wall is.
            float from = (ground == null ? Surface(p) : recent.Max()) + 2.5f;
            if (!Physics.Raycast(new Vector3(p.X, from, p.Z), -Vector3.UnitY, out var hit, from + 60, false)) continue;
            if (hit.PhysicsBody is { Kinematic: false }) continue;
            if (ground != null && (hit.Distance < 0.01f || hit.Point.Y - recent.Max() > 0.6f))
            {
                string what = $"{hit.SceneObject.Name} at {s:0} m";
                if (!found.Any(f => f.StartsWith(hit.SceneObject.Name, StringComparison.Ordinal))) found.Add(what);
                continue;
            }
            ground = hit.Point.Y;
            recent.Enqueue(hit.Point.Y);
            if (recent.Count > 4) recent.Dequeue();
        }
        foreach (var (water, metres) in wet)
            if (metres > 15f) found.Add($"{metres:0} m of water in {water.Name}");
        return found;
    }

    /// <summary>The highest solid surface at a point.</summary>
    static float Surface(Vector3 p) =>
        Physics.Raycast(new Vector3(p.X, 60, p.Z), -Vector3.UnitY, out var hit, 120, false) ? hit.Point.Y : 0;

    /// <summary>A deck spans the water here.</summary>
    static bool Bridged(Vector3 p, float waterTop) =>
        Physics.Raycast(new Vector3(p.X, waterTop + 12, p.Z), -Vector3.UnitY, out var hit, 12, false) && hit.Point.Y > waterTop + 0.3f;

    /// <summary>The first point of a straight leg farther than a verge's 2.5 m from every road of the farm and the level, or null.</summary>
    static Vector3? OffTheRoad(Runtime rt, Vector3 a, Vector3 b)
    {
        var roads = rt.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
            .Where(m => m.MaterialName == "Dirt").Select(m => m.Transform).ToList();
        Assert.NotEmpty(roads);
        var flat = Flat(b - a);
        float len = flat.Length();
        for (float s = 0; s <= len; s += 0.5f)
        {
            var p = a + flat * (len < 0.01f ? 0 : s / len);
            bool on = roads.Any(t =>
            {
                var local = t.InverseTransformPoint(new Vector3(p.X, t.Position.Y, p.Z));
                var scale = Vector3.Abs(t.LossyScale);
                return MathF.Abs(local.X) * scale.X <= scale.X / 2 + 2.5f && MathF.Abs(local.Z) * scale.Z <= scale.Z / 2 + 2.5f;
            });
            if (!on) return p;
        }
        return null;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
