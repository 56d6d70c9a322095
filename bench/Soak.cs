using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;

namespace Furrowfield.Bench;

/// <summary>
/// A soak of random input, run outside the test suite:
/// `Bench soak [--frames N] [--scene NAME|all] [--seed S] [--content DIR] [--stay] [--data-dir DIR]`.
/// Each scene of the build list (or the one named) is started as the headless host starts it and fed random keys,
/// pointer moves, clicks, scrolls and stick values every frame; a run that quits or ends is started again. It
/// counts exceptions that escape a frame (the number that must stay 0) and, apart, faults the runtime caught and logged.
/// `--data-dir` keeps every run on one data folder (say a full disk or a read-only one) instead of a fresh one each.
/// </summary>
public static class Soak
{
    const double FrameTime = 1 / 60.0;

    static readonly KeyCode[] Keys =
    [
        KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
        KeyCode.Space, KeyCode.Escape, KeyCode.Enter, KeyCode.R, KeyCode.C, KeyCode.H, KeyCode.L, KeyCode.P, KeyCode.Comma,
        KeyCode.Period, KeyCode.LeftShift, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Tab, KeyCode.F1,
    ];

    public static int Run(string[] args)
    {
        long frames = 1_000_000;
        string scene = "all";
        int seed = 1;
        string? content = null;
        bool stay = false;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--frames": frames = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--scene": scene = Next(); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--content": content = Path.GetFullPath(Next()); break;
                case "--stay": stay = true; break;
                case "--data-dir": dataDir = Path.GetFullPath(Next()); break;
                default: Console.Error.WriteLine("usage: Bench soak [--frames N] [--scene NAME|all] [--seed S] [--content DIR] [--stay] [--data-dir DIR]"); return 2;
            }
        }
        ComponentTypes.RegisterAssembly(typeof(GameAssembly).Assembly);
        content ??= FindContent();
        var scenes = scene == "all"
            ? File.ReadAllLines(Path.Combine(content, "scenes", "build.list")).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList()
            : [scene];

        Log.EchoToConsole = false;
        long logged = 0;
        var samples = new List<string>();
        Log.LineWritten += line =>
        {
            if (!line.StartsWith("ERROR", StringComparison.Ordinal)) return;
            logged++;
            if (samples.Count < 10 && !samples.Contains(line)) samples.Add(line);
        };

        var rng = new Random(seed);
        long total = 0, exceptions = 0, runs = 0;
        var visited = new Dictionary<string, long>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        foreach (var start in scenes)
        {
            long quota = frames / scenes.Count, done = 0;
            while (done < quota)
            {
                runs++;
                string data = dataDir ?? Path.Combine(Path.GetTempPath(), "furrowfield-soak-" + Guid.NewGuid().ToString("N"));
                HostSession? session = null;
                try
                {
                    session = HostSession.Create(new HostOptions { Headless = true, FrameTime = FrameTime, DataDir = data, ContentRoot = content, StartScene = start });
                    session.Begin();
                    var held = new bool[Keys.Length];
                    bool pointer = false;
                    while (done < quota)
                    {
                        Feed(rng, held, ref pointer);
                        // Now and then a player's tap on whatever button shows, so the run gets past overlays and panels.
                        if (rng.Next(90) == 0) TapSomething(session.Runtime, rng);
                        bool more = session.Step(FrameTime);
                        done++;
                        total++;
                        string active = Scenes.ActiveSceneName;
                        visited[active] = visited.GetValueOrDefault(active) + 1;
                        if (!more) break;
                        // --stay: a run that leaves its start scene is started there again, so each scene gets its share.
                        if (stay && active != start && done % 60 == 0) break;
                    }
                }
                catch (Exception e)
                {
                    exceptions++;
                    done++;
                    total++;
                    Console.WriteLine($"exception in {start} after {done} frames: {e}");
                }
                finally
                {
                    session?.Runtime.Dispose();
                    Log.CloseFile();
                    if (dataDir == null)
                        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                }
            }
            Console.WriteLine($"{start}: {done} frames ({clock.Elapsed.TotalSeconds:F0} s so far)");
        }
        Console.WriteLine($"soak: {total} frames over {scenes.Count} start scenes ({string.Join(", ", scenes)}), seed {seed}, {runs} runs, {clock.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine("frames by active scene: " + string.Join(", ", visited.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value}")));
        Console.WriteLine($"exceptions escaping a frame: {exceptions}");
        Console.WriteLine($"faults caught and logged by the runtime: {logged}");
        foreach (var s in samples) Console.WriteLine("  " + s);
        return exceptions == 0 ? 0 : 1;
    }

    /// <summary>Keys held in bursts (so vehicles drive), pointer moves and clicks, the wheel and the stick.</summary>
    static void Feed(Random rng, bool[] held, ref bool pointer)
    {
        for (int k = 0; k < Keys.Length; k++)
            if (rng.Next(held[k] ? 20 : 60) == 0) { held[k] = !held[k]; Input.SetKeyState(Keys[k], held[k]); }
        if (rng.Next(4) == 0) Input.SetMousePosition(new Vector2(rng.Next(-20, 1300), rng.Next(-20, 740)));
        if (pointer || rng.Next(25) == 0) { pointer = !pointer; Input.SetMouseButtonState(rng.Next(8) == 0 ? 1 : 0, pointer); }
        if (rng.Next(40) == 0) Input.AddScroll(rng.Next(-3, 4));
        if (rng.Next(30) == 0) Input.SetAxis("Steer", (float)(rng.NextDouble() * 2 - 1));
        if (rng.Next(30) == 0) Input.SetAxis("Throttle", (float)rng.NextDouble());
        if (rng.Next(60) == 0) Input.SetAxis("Brake", rng.Next(2));
    }

    static readonly List<ITappable> tappables = new();

    static void TapSomething(Runtime rt, Random rng)
    {
        tappables.Clear();
        var roots = rt.ActiveScene.Roots.ToList();
        // What the first scene keeps for the whole run (the ad overlay's close button among it).
        if (rt.FindByPath("/AdNetwork") is { } ads) roots.Add(ads);
        foreach (var root in roots)
            foreach (var b in root.GetComponentsInChildren<Behaviour>(false))
                if (b is ITappable t && b.SceneObject.ActiveInTree && b.Enabled) tappables.Add(t);
        if (tappables.Count > 0) tappables[rng.Next(tappables.Count)].Tap();
    }

    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "App", "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException("no src/App/content above " + AppContext.BaseDirectory);
    }
}
