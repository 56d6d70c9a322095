using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Furrowfield.Engine;
using Furrowfield.Game;

namespace Furrowfield.Bench;

/// <summary>
/// The real gameplay scene "Furrowfield" headless: every level root loaded, level 2 running, the autopilot driving
/// the vehicle along the route. Frame: one 1/60 s frame of the whole game. Extra: hay bales resting on a platform
/// off the map, to show what each resting body adds; Sleeping: whether they (and the parked vehicles) may sleep.
/// The autopilot ends level 2 about 25 s in, after which the game stands still; so an iteration is 5 s of driving,
/// the level starts afresh (outside the measured time) before an iteration could run past 24 s, and each iteration
/// checks that the one before it ended with the level still being driven. Measuring starts 13 s in, after the
/// first skid has made the skid-mark mesh, so what is left are steady frames and the few that pass a checkpoint.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(300, 1)]
public class GameplayFrameBench : GameplayRun
{
    [Benchmark]
    public void Frame() => Tick();
}

/// <summary>
/// The physics step of the same run: each iteration is 25 steps straight after a second of the game driving,
/// so the vehicle is still rolling at speed when its step is measured.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(25, 1)]
public class GameplayStepBench : GameplayRun
{
    [Benchmark]
    public void Step() => runtime.Physics.PhysicsStep(0.02f);

    protected override int FramesBetween => 60;
}

/// <summary>Level 2 of the gameplay scene with the autopilot at the wheel, set up for the benchmarks above.</summary>
public abstract class GameplayRun
{
    const double FrameTime = 1.0 / 60.0;
    const int Level = 2;
    /// <summary>Game seconds of driving after the start before measuring, and the latest point to measure up to (the autopilot finishes at about 25 s).</summary>
    const double WarmSeconds = 13, LatestSeconds = 24;

    [Params(0, 100, 400)]
    public int Extra;

    /// <summary>Whether resting bodies may sleep (false: every body stays in the simulation, as it once did).</summary>
    [Params(false, true)]
    public bool Sleeping;

    protected Runtime runtime = null!;
    string dataDir = "";
    double levelStart;

    [GlobalSetup]
    public void Setup()
    {
        runtime = Open(out dataDir);
        runtime.Physics.AllowSleep = Sleeping;
        StartLevel();
    }

    /// <summary>Frames the game runs (unmeasured) before each iteration.</summary>
    protected virtual int FramesBetween => 0;

    [IterationSetup]
    public void BeforeIteration()
    {
        // What was measured must have been the level being driven, not a finished level standing still.
        if (GamePlay.Live == null || GamePlay.Run.IsOver)
            throw new InvalidOperationException($"the level was over before measuring ended ({runtime.Clock.GameTime - levelStart:0.0} s in)");
        if (runtime.Clock.GameTime - levelStart + 300 * FrameTime > LatestSeconds) StartLevel();
        for (int i = 0; i < FramesBetween; i++) runtime.Tick(FrameTime);
    }

    protected void Tick() => runtime.Tick(FrameTime);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// " + Describe(runtime));
        runtime.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>A runtime over the game's content with the boot scene's kept objects up, as a run that starts in the gameplay scene has.</summary>
    public static Runtime Open(out string dataDir)
    {
        Log.EchoToConsole = false;
        ComponentTypes.RegisterAssembly(typeof(GameAssembly).Assembly);
        dataDir = Path.Combine(Path.GetTempPath(), "ff-gameplaybench-" + Guid.NewGuid().ToString("N"));
        var session = HostSession.Create(new HostOptions { Headless = true, ContentRoot = ContentRoot(), DataDir = dataDir, StartScene = "Furrowfield" });
        SaveStore.SetInt(SaveKeys.LevelToPlay, Level);
        SaveStore.SetInt(SaveKeys.CarNo, 1);
        Autopilot.Engaged = true;
        session.Begin();
        return session.Runtime;
    }

    void StartLevel()
    {
        LoadLevel(runtime, Level);
        AddBales(Extra);
        // The autopilot taps the start button, pulls away and gets up to speed.
        while (runtime.Clock.GameTime - levelStart < WarmSeconds) runtime.Tick(FrameTime);
        levelStart = runtime.Clock.GameTime - WarmSeconds;
        var gp = GamePlay.Live ?? throw new InvalidOperationException("no level running");
        var vp = gp.GetComponent<VehiclePhysics>()!;
        if (vp.SpeedKmh < 5) throw new InvalidOperationException($"the vehicle is not driving: {vp.SpeedKmh:0.0} km/h");
    }

    public static void LoadLevel(Runtime rt, int level)
    {
        SaveStore.SetInt(SaveKeys.LevelToPlay, level);
        SaveStore.SetInt(SaveKeys.CarNo, 1);
        Autopilot.Engaged = true;
        rt.LoadSceneNow("Furrowfield");
    }

    /// <summary>Bales in rows on open ground far from the route, dropped from just above it so they come to rest.</summary>
    void AddBales(int n)
    {
        levelStart = runtime.Clock.GameTime;
        if (n == 0) return;
        var at = new Vector3(-600, 300, -600);   // a platform high above the map, clear of its ground
        var ground = new SceneObject("BenchGround");
        ground.Transform.Position = at + new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var bale = new SceneObject("BenchBale" + i);
            bale.Transform.Position = at + new Vector3((i % side - side / 2) * 2.5f, 0.76f, (i / side - side / 2) * 2.5f);
            bale.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.5f, 1.5f);
            bale.AddComponent<PhysicsBody>().Mass = 250;
        }
    }

    public static string Describe(Runtime rt)
    {
        var p = rt.Physics;
        var vp = GamePlay.Live?.GetComponent<VehiclePhysics>();
        return $"{p.BodyCount} bodies ({p.SleepingBodyCount} asleep), {p.ColliderCount} colliders, {p.TriggerPairCount} trigger pairs, speed {vp?.SpeedKmh ?? 0:0} km/h";
    }

    public static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "src", "App", "content");
            if (Directory.Exists(c)) return c;
        }
        throw new InvalidOperationException("no src/App/content above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Outside BenchmarkDotNet (bench -- probe-gameplay): plays level 2 once with the autopilot and prints, per
    /// second of game time, the median frame time and how many frames allocated anything, then the frames that did.
    /// </summary>
    public static void Probe()
    {
        var rt = Open(out var dir);
        var load = Stopwatch.StartNew();
        LoadLevel(rt, Level);
        Console.WriteLine($"scene load {load.Elapsed.TotalMilliseconds:0} ms; {Describe(rt)}");
        var times = new List<double>();
        int allocating = 0;
        long allocated = 0;
        var sw = new Stopwatch();
        for (int f = 0; f < 60 * 60 && GamePlay.Live != null; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            rt.Tick(FrameTime);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (bytes > 0 && f > 60)
            {
                allocating++;
                allocated += bytes;
                if (allocating <= 40) Console.WriteLine($"  frame {f} ({rt.Clock.GameTime:0.00} s): {bytes} bytes");
            }
            if (f % 60 == 59)
            {
                var last = times.Skip(times.Count - 60).OrderBy(x => x).ToList();
                Console.WriteLine($"{rt.Clock.GameTime,5:0.0} s: median {last[30]:0.000} ms, max {last[^1]:0.000} ms; {Describe(rt)}");
            }
            if (GamePlay.Run.IsOver) { Console.WriteLine($"level over at {rt.Clock.GameTime:0.0} s"); break; }
        }
        Console.WriteLine($"frames after the first second that allocated: {allocating}, {allocated} bytes in all");
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
