using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Furrowfield.Engine;
using Furrowfield.Game;

namespace Furrowfield.Bench;

/// <summary>
/// What replays cost. `replay-size`: the autopilot plays levels 1 to 4 (one of each kind) headless, once at even
/// 1/60 s frames (a headless run) and once at uneven frames between 1/75 and 1/50 s (as a window's are), and the kept
/// replay's bytes per minute of driving are printed. <see cref="GhostBench"/>: the ghost's work each frame.
/// </summary>
public static class ReplaySize
{
    public static void Run()
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("level kind  frames         seconds  bytes   bytes/min  (tape, poses)");
        foreach (bool uneven in new[] { false, true })
            for (int level = 0; level < 4; level++)
            {
                var rt = GameplayRun.Open(out string dir);
                try
                {
                    GameplayRun.LoadLevel(rt, level);
                    var random = new Random(level);
                    double seconds = 0;
                    while (Replays.Last == null && seconds < 600)
                    {
                        double dt = uneven ? 1.0 / 75 + random.NextDouble() * (1.0 / 50 - 1.0 / 75) : 1.0 / 60;
                        rt.Tick(dt);
                        seconds += dt;
                    }
                    var run = Replays.Last ?? throw new InvalidOperationException($"level {level + 1} did not finish");
                    int bytes = run.ToBytes().Length;
                    int poses = run.Poses.Sum(p => p.Count * 28);
                    Console.WriteLine(string.Create(inv,
                        $"{level + 1,5} {LevelDefinitions.Current[level].Kind,-5} {(uneven ? "uneven" : "1/60"),-7}{run.Frames,6} {seconds,8:0.0} {bytes,7} {bytes / (seconds / 60),10:0}  ({run.Tape.Length}, {poses})"));
                }
                finally
                {
                    rt.Dispose();
                    Log.CloseFile();
                    try { Directory.Delete(dir, true); } catch (IOException) { }
                }
            }
    }
}

/// <summary>
/// The ghost's work each frame: level 3's best run as a ghost of the pickup, put where the run was at a moment of
/// it (interpolated between the poses recorded every 0.1 s). Drawing it costs its renderers (printed) on top.
/// </summary>
[MemoryDiagnoser]
public class GhostBench
{
    Runtime runtime = null!;
    Ghost ghost = null!;
    string dir = "";
    double at;

    [GlobalSetup]
    public void Setup()
    {
        runtime = GameplayRun.Open(out dir);
        GameplayRun.LoadLevel(runtime, 2);
        while (Replays.Last == null) runtime.Tick(1.0 / 60);
        GameplayRun.LoadLevel(runtime, 2);
        ghost = runtime.FindByPath("/Ghost")?.GetComponent<Ghost>() ?? throw new InvalidOperationException("no ghost");
        Console.WriteLine($"// the ghost draws {ghost.Renderers} mesh renderers over {ghost.Parts.Count} bodies");
    }

    [Benchmark]
    public void Follow()
    {
        at = at > 1200 ? 1 : at + 0.8333;
        ghost.Follow(at);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        Log.CloseFile();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
