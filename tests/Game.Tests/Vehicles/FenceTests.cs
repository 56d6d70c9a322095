using System.Numerics;
using Furrowfield.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>
/// A vehicle that runs onto a farm fence beside a road stops at it like at a wall or scrapes along it, and the
/// player drives on or backs off: within a few seconds of the pedal it is above walking pace, still on its wheels.
/// The fence is the farm's own (its sections end to end); the vehicles are the player's, driven from the keys.
/// </summary>
public class FenceTests(ITestOutputHelper output)
{
    /// <summary>Above a brisk walk.</summary>
    const float WalkingPace = 6f;

    public static TheoryData<int, float, float, Way> Brushes()
    {
        var data = new TheoryData<int, float, float, Way>();
        foreach (int car in new[] { 0, 1 })
            foreach (var (angle, kmh) in new[] { (10f, 25f), (20f, 15f), (20f, 25f), (30f, 20f) })
                // Scraped along until it lies along the fence it drives on straight or backs off (a full lock away
                // swings its tail into the rails); at 30 degrees, square on to it, it stands like at a wall until
                // it backs off or steers away.
                foreach (var way in angle < 30 ? new[] { Way.Straight, Way.Reverse } : new[] { Way.SteerAway, Way.Reverse })
                    data.Add(car, angle, kmh, way);
        return data;
    }

    [Theory]
    [MemberData(nameof(Brushes))]
    public void A_vehicle_driven_onto_the_fence_at_a_shallow_angle_gets_away_from_it(int carNo, float angle, float kmh, Way way)
    {
        var e = FenceRig.Brush(carNo, angle, kmh, way);
        output.WriteLine($"{(carNo == 0 ? "tractor" : "pickup")} at {angle} degrees, {kmh} km/h, then {way}: scraped {e.ScrapedMetres:0.0} m, "
            + $"{e.PeakKmh:0.0} km/h within 3 s, moved {e.MovedMetres:0.0} m, upright {e.Upright:0.000} (least {e.LeastUpright:0.000})");
        Assert.True(e.Touched, "it never reached the fence");
        Assert.True(e.PeakKmh > WalkingPace, $"only {e.PeakKmh:0.0} km/h in 3 s of the pedal: held by the fence");
        Assert.True(e.MovedMetres > 3f, $"moved {e.MovedMetres:0.0} m in 3 s");
        // Not riding up onto the rail: on flat ground a scrape tilts it no more than a degree or two, up on a rail
        // tyre it leans 10 to 20.
        Assert.True(e.LeastUpright > 0.99f, $"tilted to {e.LeastUpright:0.000}");
        Assert.True(e.Upright > 0.98f, $"left tilted at {e.Upright:0.000}");
    }

    /// <summary>
    /// Where fence sections stand end to end, one collider runs along them: each section's own box would leave the
    /// square end of the next one for a vehicle's corner to catch on as it scrapes along.
    /// </summary>
    [Theory]
    [InlineData("Furrowfield")]
    [InlineData("TestDrive")]
    [InlineData("Scene1")]
    public void Fence_sections_that_meet_end_to_end_share_one_collider(string scene)
    {
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        rt.LoadSceneNow(scene);
        var solids = rt.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<BoxCollider>(includeInactive: true))
            .Where(c => !c.IsTrigger && c.AttachedRigidbody == null).ToList();
        var sections = rt.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Transform>(includeInactive: true))
            .Where(t => t.Find("RailLow") != null && t.Find("RailHigh") != null).ToList();
        Assert.NotEmpty(sections);
        // Each section's two ends, at rail height, and the colliders that hold both.
        var ends = sections.Select(t => (t, a: t.TransformPoint(new Vector3(0, 0.65f, -4.9f)), b: t.TransformPoint(new Vector3(0, 0.65f, 4.9f)))).ToList();
        var holders = ends.Select(e => solids.Where(c => Holds(c, e.a) && Holds(c, e.b)).ToHashSet()).ToList();
        var faults = new List<string>();
        for (int i = 0; i < ends.Count; i++)
        {
            if (holders[i].Count == 0) faults.Add($"{ends[i].t.SceneObject.Name} has no collider along it");
            for (int j = i + 1; j < ends.Count; j++)
            {
                bool meet = new[] { ends[i].a, ends[i].b }.Any(p => new[] { ends[j].a, ends[j].b }.Any(q => Vector3.Distance(p, q) < 1f));
                bool inLine = MathF.Abs(Vector3.Dot(Vector3.Normalize(ends[i].b - ends[i].a), Vector3.Normalize(ends[j].b - ends[j].a))) > 0.99f;
                if (meet && inLine && !holders[i].Overlaps(holders[j]))
                    faults.Add($"{ends[i].t.SceneObject.Name} and {ends[j].t.SceneObject.Name} meet end to end on colliders of their own");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Whether a point lies inside a box collider, in the collider's own frame.</summary>
    static bool Holds(BoxCollider c, Vector3 point)
    {
        var local = c.Transform.InverseTransformPoint(point) - c.Center;
        var half = c.Size / 2 + new Vector3(0.01f);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }
}
