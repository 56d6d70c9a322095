using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Game.Tests.Drive;

/// <summary>
/// A headless run is exactly repeatable: the test drive driven by the same script, started the way the headless host
/// starts it, ends every body in the same place to the bit. Two runs at once on two threads do too.
/// </summary>
[Collection(Furrowfield.Game.Tests.ProcessWide.Name)]
public class RepeatableDriveTests
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    const double FrameTime = 1.0 / 60.0;
    const int Frames = 900;

    // Away, a hard turn with skids and dust, the handbrake, reverse, a flip-back, away again.
    const string Script = """
        wait 1
        hold W 3
        hold D 1.5
        hold Space 0.5
        hold A 1
        hold S 1.5
        press R
        hold W 2
        wait 60
        """;

    /// <summary>Positions, turns and speeds of every body in the scene, bit for bit, and how far the truck got.</summary>
    static (ulong Hash, float TruckTravel) Pose(Runtime rt, Vector3 truckStart)
    {
        var (h, bodies) = BodyPoses.Of(rt);
        Assert.True(bodies >= 3, $"the test drive has its truck, the parked rig and its trailer; found {bodies} bodies");
        var truck = rt.FindByPath("/Truck")!.Transform.Position;
        return (h, Vector3.Distance(truck, truckStart));
    }

    /// <summary>The headless host's own start: a session made from options, the script from its file, the named scene.</summary>
    static (ulong Hash, float TruckTravel) HostedRun()
    {
        var dir = Path.Combine(Path.GetTempPath(), "furrowfield-repeat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var scriptPath = Path.Combine(dir, "drive.script");
            File.WriteAllText(scriptPath, Script);
            var session = HostSession.Create(new HostOptions
            {
                Headless = true, FrameTime = FrameTime, ScriptPath = scriptPath, StartScene = "TestDrive",
                DataDir = Path.Combine(dir, "data"), ContentRoot = Content,
            });
            using var rt = session.Runtime;
            session.Begin();
            var start = rt.FindByPath("/Truck")!.Transform.Position;
            for (int f = 0; f < Frames; f++) Assert.True(session.Step(FrameTime), $"the run ended at frame {f}: exit {session.ExitCode}");
            return Pose(rt, start);
        }
        finally
        {
            Log.CloseFile();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The same run with no log file or data folder, as a thread of its own can make it.</summary>
    static (ulong Hash, float TruckTravel) BareRun(Action? betweenFrames = null)
    {
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        var script = ScriptRunner.Parse("drive.script", Script);
        rt.Systems.Insert(0, script);
        rt.LoadSceneNow("TestDrive");
        var start = rt.FindByPath("/Truck")!.Transform.Position;
        for (int f = 0; f < Frames; f++)
        {
            rt.Tick(FrameTime);
            Assert.False(script.Failed, script.Failure);
            betweenFrames?.Invoke();
        }
        // The turn left marks on the ground: the run's own skid marks, not another run's.
        Assert.InRange(SkidMarks.Count, 1, SkidMarks.Capacity);
        Assert.NotNull(rt.FindByPath("/Skid marks"));
        return Pose(rt, start);
    }

    [Fact]
    public void The_test_drive_run_twice_headless_with_one_script_ends_with_the_same_pose_hash()
    {
        VehiclePhysics.SteeringWheelSteering = false;
        VehiclePhysics.AccelerometerSteering = false;
        var first = HostedRun();
        var second = HostedRun();
        Assert.True(first.TruckTravel > 15, $"the truck should have been driven well away; it went {first.TruckTravel} m");
        Assert.Equal(first, second);
    }

    [Fact]
    public void Two_test_drive_runs_side_by_side_on_two_threads_end_as_one_alone_does()
    {
        VehiclePhysics.SteeringWheelSteering = false;
        VehiclePhysics.AccelerometerSteering = false;
        var alone = BareRun();
        using var lockstep = new Barrier(2);
        var results = new (ulong, float)[2];
        var faults = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try { results[i] = BareRun(() => lockstep.SignalAndWait()); }
            catch (Exception e) { faults[i] = e; lockstep.RemoveParticipant(); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(120)), "a run did not finish");
        Assert.Equal([null, null], faults);
        Assert.True(alone.TruckTravel > 15, $"the truck should have been driven well away; it went {alone.TruckTravel} m");
        Assert.Equal([alone, alone], results);
    }
}
