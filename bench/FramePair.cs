/*
 * Measures gameplay frames in a real window, in two ways. FramePair.Run starts two builds of the
 * bench as child processes and talks to them over their standard input and output: a child says
 * "ready", answers each "f" with a "t=" line, and ends with a summary on "q". ChildMain is the
 * child's side of that exchange, so the two must change together, and the other build has to speak
 * it as well. FrameProbe.Run stays in one process and changes render settings from frame to frame,
 * undoing its switches after each. Both open the game through FrameProbe.StartInWindow.
 */
using System.Diagnostics;
using System.Globalization;
using Furrowfield.Engine;
using Furrowfield.Game;

namespace Furrowfield.Bench;

/// <summary>
/// Two builds side by side in one run (bench -- frame-pair OTHER_BENCH_DLL [frames] [levels] [qualities], under a
/// display): each build plays the same level in a window of its own (1280 x 720, uncapped, the autopilot driving,
/// fixed 1/60 s frames), and the two take turns frame by frame, so both see the same load on the machine. Prints
/// the median and range of each build's gameplay frame and their ratio, per level and quality. Levels are numbers,
/// "n" after one plays it at night (2n). A build without quality presets runs its own look whatever is asked.
/// The file is the same in both builds: what one lacks is looked up by name.
/// </summary>
public static class FramePair
{
    /// <summary>
    /// Needs the other build's DLL as the first argument. The defaults give six pairs: levels 2, 14
    /// and 2n, each in high and low.
    /// </summary>
    public static void Run(string[] args)
    {
        string other = Path.GetFullPath(args[0]);
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 240;
        var levels = (args.Length > 2 ? args[2] : "2,14,2n").Split(',');
        var qualities = (args.Length > 3 ? args[3] : "high,low").Split(',');
        string self = typeof(FramePair).Assembly.Location;
        Console.WriteLine($"load average at start: {LoadAverage()}");
        foreach (var level in levels)
            foreach (var quality in qualities)
            {
                // Declared inside the loop, so both children are disposed before the next pair
                // starts, also when something throws. From here on a is the other build ("old" in
                // the output) and b is this one ("new").
                using var a = Child.Start(other, level, quality);
                using var b = Child.Start(self, level, quality);
                // Both must be ready before the first timed frame, or one build would be measured
                // while the other still loads and warms up.
                a.WaitReady();
                b.WaitReady();
                var ta = new List<double>();
                var tb = new List<double>();
                for (int f = 0; f < frames; f++)
                {
                    // Turn about who goes first, so neither always follows the other's frame.
                    if (f % 2 == 0) { ta.Add(a.Frame()); tb.Add(b.Frame()); }
                    else { tb.Add(b.Frame()); ta.Add(a.Frame()); }
                }
                string endA = a.Finish(), endB = b.Finish();
                // A ratio below 1 means this build is faster: 8 ms against 10 ms prints 0.80.
                double ma = Median(ta), mb = Median(tb);
                Console.WriteLine($"level {level} {quality}: old {ma:0.0} ms ({ta.Min():0.0}-{ta.Max():0.0}, {endA}), " +
                                  $"new {mb:0.0} ms ({tb.Min():0.0}-{tb.Max():0.0}, {endB}); new/old {mb / ma:0.00}; load {LoadAverage()}");
            }
    }

    /// <summary>
    /// Averages the two middle values of an even count: 1, 2, 4, 9 gives 3. The list must not be
    /// empty.
    /// </summary>
    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// The first three fields of /proc/loadavg, or "?" where that file cannot be read.
    /// </summary>
    public static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// The parent's handle on one build. The calls go in the order Start, WaitReady, Frame as often
    /// as wanted, Finish; Dispose is right at any point.
    /// </summary>
    sealed class Child : IDisposable
    {
        readonly Process p;

        Child(Process p) => this.p = p;

        public static Child Start(string dll, string level, string quality)
        {
            // Standard error is not redirected, so a child's error messages appear directly on
            // this console.
            var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add("frame-child");
            info.ArgumentList.Add(level);
            info.ArgumentList.Add(quality);
            return new Child(Process.Start(info)!);
        }

        /// <summary>
        /// The end of the output means that the child is gone; throwing here keeps the reading
        /// loops below from waiting for a line that cannot come.
        /// </summary>
        string Line() => p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("a build stopped early");

        public void WaitReady()
        {
            // Passes on what the child prints before "ready", including its line on quality and
            // renderer count.
            for (string l = Line(); l != "ready"; l = Line()) Console.WriteLine("  " + l);
        }

        /// <summary>
        /// Asks for one frame and returns the child's own measurement in ms, so the trip through
        /// the pipes is not part of it.
        /// </summary>
        public double Frame()
        {
            p.StandardInput.WriteLine("f");
            p.StandardInput.Flush();
            // raylib writes its warnings to the same output: only "t=" lines are frame times.
            for (string l = Line(); ; l = Line())
                if (l.StartsWith("t=")) return double.Parse(l[2..], CultureInfo.InvariantCulture);
        }

        public string Finish()
        {
            // Anything but "f" ends the child's loop. Its summary is recognised by the text " s
            // in", and other lines before it are dropped.
            p.StandardInput.WriteLine("q");
            p.StandardInput.Flush();
            string end = Line();
            while (!end.Contains(" s in")) end = Line();
            // Gives the child 20 s to close its window and clean up; one that takes longer is
            // killed by Dispose.
            p.WaitForExit(20000);
            return end;
        }

        public void Dispose()
        {
            // Reached with a live child when an exception skipped Finish, so that no window stays
            // open.
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
    }

    /// <summary>One build's side: opens the window, starts the level, drives 8 s, then draws a frame per line read.</summary>
    public static void ChildMain(string level, string quality, double warmSeconds = 8, string? shot = null)
    {
        // Standard output carries the exchange with the parent, so the log is kept off it.
        Log.EchoToConsole = false;
        // "2n" becomes level 2 at night, "14" level 14 by day.
        bool night = level.EndsWith('n');
        int number = int.Parse(level.TrimEnd('n'), CultureInfo.InvariantCulture);
        // Null when this build has no such type or method; the preset is then skipped and the
        // first printed line says so.
        var apply = typeof(Runtime).Assembly.GetType("Furrowfield.Engine.RenderQuality")?.GetMethod("Apply", [typeof(string)]);
        // Only the part before the first "+" names the preset: "low+RenderScale=0.5" applies low,
        // then sets RenderScale to 0.5.
        apply?.Invoke(null, [quality.Split('+')[0]]);
        foreach (var extra in quality.Split('+').Skip(1))
        {
            // "name=value" tweaks of one setting on top of the preset, by name (for looking into one part).
            var kv = extra.Split('=');
            // The name must be a public static property of RenderSettings, and an unknown one
            // throws. The text is converted to the property's own type, with a point as decimal
            // sign on any machine.
            var prop = typeof(RenderSettings).GetProperty(kv[0])!;
            prop.SetValue(null, Convert.ChangeType(kv[1], prop.PropertyType, CultureInfo.InvariantCulture));
        }
        ComponentTypes.RegisterAssembly(typeof(GameAssembly).Assembly);
        var (session, window, dataDir) = FrameProbe.StartInWindow("pair", number, night);
        // Disposes the window when the method is left, which is after the runtime has been
        // disposed further down.
        using var _ = window;
        var rt = session.Runtime;
        // The warm-up counts game time, not wall time, so a slow and a fast build reach about the
        // same point of the level before timing starts.
        double start = rt.Clock.GameTime;
        while (rt.Clock.GameTime - start < warmSeconds) rt.Tick(1 / 60.0);
        // With a path given, takes one picture after the warm-up and returns without entering the
        // exchange with a parent.
        if (shot != null)
        {
            window.Screenshot(shot);
            rt.Dispose();
            return;
        }
        Console.WriteLine($"{(apply == null ? "build without presets" : "quality " + quality)}, {RenderRegistry.RendererCount} renderers, {GameplayRun.Describe(rt)}");
        Console.WriteLine("ready");
        var sw = new Stopwatch();
        // Sums what this thread allocates inside the timed ticks only; the console output between
        // them is left out.
        long allocated = 0;
        // Also ends on null, when the parent has gone and closed the pipe, so a child does not
        // outlive it.
        for (string? l = Console.ReadLine(); l == "f"; l = Console.ReadLine())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            rt.Tick(1 / 60.0);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Frame looks for the "t=" prefix and parses the rest with the invariant culture, so
            // both must stay as they are.
            Console.WriteLine("t=" + sw.Elapsed.TotalMilliseconds.ToString("0.000", CultureInfo.InvariantCulture));
        }
        // When the level ended early, later frames did not show normal driving, and the summary
        // marks that for whoever reads the times.
        bool driving = GamePlay.Live != null && !GamePlay.Run.IsOver;
        // Finish waits for the " s in" of this line; rewording it would leave the parent reading
        // on.
        Console.WriteLine($"{rt.Clock.GameTime - start:0.0} s in, {(driving ? "still driving" : "LEVEL OVER")}, {allocated} bytes allocated");
        rt.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Where the new build's gameplay frame goes (bench -- frame-probe LEVEL [frames], under a display): the level
/// driven as in <see cref="FramePair"/>, each frame drawn with one of a few settings in turn, so all see the same
/// load; prints each setting's median frame and the renderer's counts.
/// </summary>
public static class FrameProbe
{
    /// <summary>
    /// Mirrors the C struct with two 64-bit fields, seconds then nanoseconds, so the order must be
    /// kept.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct Timespec { public long Sec, Nsec; }
    [System.Runtime.InteropServices.DllImport("libc")] static extern int clock_gettime(int clock, out Timespec t);
    /// <summary>CPU time of the calling thread, ms (CLOCK_THREAD_CPUTIME_ID).</summary>
    static double ThreadCpuMs() { clock_gettime(3, out var t); return t.Sec * 1e3 + t.Nsec / 1e6; }

    /// <summary>
    /// Each asked entry is a name from the table below, "replay", or a preset with extras joined by
    /// "+". Another name throws when the modes are looked up, after the warm-up.
    /// </summary>
    public static void Run(string level, int frames, string[] asked)
    {
        Log.EchoToConsole = false;
        bool night = level.EndsWith('n');
        int number = int.Parse(level.TrimEnd('n'), CultureInfo.InvariantCulture);
        ComponentTypes.RegisterAssembly(typeof(GameAssembly).Assembly);
        var (session, window, dataDir) = StartInWindow("probe", number, night);
        using var _ = window;
        var rt = session.Runtime;
        double start = rt.Clock.GameTime;
        while (rt.Clock.GameTime - start < 8) rt.Tick(1 / 60.0);
        // The renderer's counters and switches are non-public static fields read by name, so
        // renaming one there compiles but fails here at run time.
        var r3d = typeof(Runtime).Assembly.GetType("Furrowfield.Engine.Renderer3D")!;
        int Count(string name) => (int)r3d.GetField(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;
        // Each action runs again before each frame of its mode. Those that override a setting
        // apply the preset first, since the preset could otherwise overwrite the override.
        var all = new Dictionary<string, Action>
        {
            ["high"] = () => RenderQuality.Apply(QualityLevel.High),
            ["high-cache"] = () => { RenderQuality.Apply(QualityLevel.High); RenderSettings.ShadowCache = true; },
            ["high-noshadow"] = () => { RenderQuality.Apply(QualityLevel.High); RenderSettings.Shadows = false; },
            ["high-props150"] = () => { RenderQuality.Apply(QualityLevel.High); RenderSettings.PropDrawDistance = 150; },
            ["high-scale75"] = () => { RenderQuality.Apply(QualityLevel.High); RenderSettings.RenderScale = 0.75f; },
            ["medium"] = () => RenderQuality.Apply(QualityLevel.Medium),
            ["low"] = () => RenderQuality.Apply(QualityLevel.Low),
            ["high-timed"] = () => { RenderQuality.Apply(QualityLevel.High); Set("ShadowPassTimed", true); },
            ["cache-timed"] = () => { RenderQuality.Apply(QualityLevel.High); RenderSettings.ShadowCache = true; Set("ShadowPassTimed", true); },
            ["high-keepmap"] = () => { RenderQuality.Apply(QualityLevel.High); Set("KeepShadowMap", true); },
            ["no3d"] = () => { Camera.Active!.Enabled = false; },
            ["half-keepmap"] = () => { RenderQuality.Apply(QualityLevel.High); RenderSettings.RenderScale = 0.5f; Set("KeepShadowMap", true); },
            ["nodraw"] = () => rt.Systems.Remove(window),
            ["low-noprops"] = () => { RenderQuality.Apply(QualityLevel.Low); RenderSettings.PropDrawDistance = 0; },
        };
        void Set(string name, bool v) => r3d.GetField(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.SetValue(null, v);
        double Ms() => (double)r3d.GetField("ShadowPassMsLastFrame", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;
        // One list per asked setting, in the order of asked, so the index m below fits all the
        // per-mode arrays.
        var shadowMs = asked.Select(_ => new List<double>()).ToArray();
        var moverSizes = asked.Select(_ => new List<int>()).ToArray();
        FrameReplay? replay = null;
        if (asked.Contains("replay"))
        {
            // Engine frames against the replay of one, both of the 3-D world only.
            foreach (var root in rt.ActiveScene.Roots)
                if (root.GetComponent<Canvas>() != null || root.GetComponentInChildren<Canvas>(true) != null || root.Name == "DrivingControls") root.Switch(false);
            // One tick with the canvases off before the next frame is recorded. The roots stay off
            // for the rest of the run, so with "replay" asked the other modes also draw without
            // them.
            rt.Tick(1 / 60.0);
            var recorded = RaylibInterop.RecordNextFrame();
            rt.Tick(1 / 60.0);
            replay = new FrameReplay(recorded);
            Console.WriteLine("  replaying " + replay.Counts);
            all["replay"] = () => { };
        }
        // "preset+Name=value+...": a preset with settings of RenderSettings changed on top ("+timed" times the shadow pass).
        foreach (var a in asked.Where(a => a.Contains('+') && !all.ContainsKey(a)))
        {
            var parts = a.Split('+');
            all[a] = () =>
            {
                // The preset is looked up when the mode first runs and must be a key of the table.
                // Extras follow it from left to right: "high+RenderScale=0.5+timed" applies high,
                // sets the scale, then switches the timing on.
                all[parts[0]]();
                foreach (var extra in parts.Skip(1))
                {
                    if (extra == "timed") { Set("ShadowPassTimed", true); continue; }
                    if (extra == "skipmovers") { Set("SkipMoverPass", true); continue; }
                    var kv = extra.Split('=');
                    var prop = typeof(RenderSettings).GetProperty(kv[0])!;
                    prop.SetValue(null, Convert.ChangeType(kv[1], prop.PropertyType, CultureInfo.InvariantCulture));
                }
            };
        }
        var modes = asked.Select(a => (name: a, on: all[a])).ToArray();
        var times = modes.Select(_ => new List<double>()).ToArray();
        var cpu = modes.Select(_ => new List<double>()).ToArray();
        var sw = new Stopwatch();
        // Remembered so that the last line can show the redraws of the measured frames without
        // those of the warm-up.
        int redraws = Count("ShadowCacheRedraws");
        // The modes take turns: with three of them and 240 frames the loop runs 720 times, and
        // frame f belongs to mode f % 3.
        for (int f = 0; f < frames * modes.Length; f++)
        {
            int m = f % modes.Length;
            // Applied before the clocks are read, so the cost of changing settings is not counted.
            modes[m].on();
            double c0 = ThreadCpuMs();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            if (modes[m].name == "replay") replay!.Draw();
            else rt.Tick(1 / 60.0);
            sw.Stop();
            long a1 = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (a1 > 0) Console.WriteLine($"  frame {f} ({modes[m].name}) allocated {a1} bytes; variants compiled so far {Count("VariantsCompiled")}, cache redraws {Count("ShadowCacheRedraws")}");
            cpu[m].Add(ThreadCpuMs() - c0);
            times[m].Add(sw.Elapsed.TotalMilliseconds);
            shadowMs[m].Add(Ms());
            moverSizes[m].Add(Count("MoverMapLastFrame"));
            // Zeroed so that a frame which does not write this field reads as 0 and not as the
            // time of an earlier mode.
            r3d.GetField("ShadowPassMsLastFrame", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.SetValue(null, 0.0);
            // From here the switches that a mode may have set are undone, or the next mode would
            // inherit them.
            RenderSettings.ShadowCache = false;
            Set("ShadowPassTimed", false);
            Set("KeepShadowMap", false);
            Set("SkipMoverPass", false);
            // Undoes "nodraw", which takes the window out of the runtime's systems.
            if (!rt.Systems.Contains(window)) rt.Systems.Add(window);
            // Undoes "no3d". It enables the cameras found under the scene's roots, not just the
            // one that was turned off.
            foreach (var c in rt.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Camera>(true))) c.Enabled = true;
            // The first round only, so each mode prints its counts once.
            if (f < modes.Length)
                Console.WriteLine($"  {modes[m].name}: {Count("DrawsLastFrame")} draws, {Count("ShadowDrawsLastFrame")} shadow draws, {Count("CulledLastFrame")} culled, {Count("VerticesLastFrame")} vertices lit, {Count("ShadowVerticesLastFrame")} in the shadow pass, {Count("LampsLastFrame")} lamps, mover map {Count("MoverMapLastFrame")}");
        }
        for (int m = 0; m < modes.Length; m++)
        {
            // Takes the upper middle value of an even count, unlike FramePair's Median: 1, 2, 4, 9
            // gives 4. At least one frame per mode is needed.
            var s = times[m].OrderBy(x => x).ToList();
            var sh = shadowMs[m].OrderBy(x => x).ToList();
            // Mover maps are listed as value:frames, in rising order: values 0, 0 and 512 print
            // "0:2 512:1".
            Console.WriteLine($"{modes[m].name,-28} median {s[s.Count / 2]:0.00} ms ({s[0]:0.0}-{s[^1]:0.0}); shadow pass {sh[sh.Count / 2]:0.00} ms; main thread busy {cpu[m].OrderBy(x => x).ElementAt(cpu[m].Count / 2):0.00} ms; mover maps {string.Join(" ", moverSizes[m].GroupBy(x => x).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}"))}");
        }
        Console.WriteLine($"shadow cache redraws: {Count("ShadowCacheRedraws") - redraws}; load {FramePair.LoadAverage()}; {GameplayRun.Describe(rt)}");
        rt.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>The gameplay scene in a window at a level, by day or night, the autopilot driving.</summary>
    internal static (HostSession session, GameWindow window, string dataDir) StartInWindow(string name, int level, bool night)
    {
        // The random part gives each process its own folder, which FramePair needs because its two
        // children run at the same time.
        var dataDir = Path.Combine(Path.GetTempPath(), "ff-frame" + name + "-" + Guid.NewGuid().ToString("N"));
        var session = HostSession.Create(new HostOptions { ContentRoot = GameplayRun.ContentRoot(), DataDir = dataDir, StartScene = "Furrowfield" });
        var window = new GameWindow(session.Runtime, 1280, 720, name, targetFps: 0);
        // Level, car and night mode go into the store before Begin starts the session. The store
        // must exist by then, so these lines stay after HostSession.Create.
        SaveStore.SetInt(SaveKeys.LevelToPlay, level);
        SaveStore.SetInt(SaveKeys.CarNo, 1);
        SaveStore.SetInt(SaveKeys.NightMode, night ? SaveKeys.NightOn : SaveKeys.NightOff);
        Autopilot.Engaged = true;
        session.Begin();
        GameplayRun.LoadLevel(session.Runtime, level);
        // The caller takes over all three: it disposes the session's runtime and the window, and
        // deletes the data folder once the runtime is gone.
        return (session, window, dataDir);
    }
}
