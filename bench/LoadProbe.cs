/*
 * Steps a game session frame by frame and prints what each scene load and its first frames cost.
 * Run sets up a session over a temporary data folder, times Begin, then loops: it reads the upload
 * counters, times one Step, and reads them again to tell how much of that frame went into uploads.
 * A change in the active scene's name marks a load and resets the per-scene count and medians. The
 * loop ends 180 frames into the gameplay scene, or after 1200 frames if that is never reached.
 */
using System.Diagnostics;
using Furrowfield.Engine;
using Furrowfield.Game;

namespace Furrowfield.Bench;

/// <summary>
/// Outside BenchmarkDotNet (bench -- probe-loads [unprepared] [headless], under a display unless headless): the game's own chain in a window, Boot, Loading,
/// menu, then the gameplay scene with level 2, timing every frame; prints the load of each scene and the frames
/// after it that took longer than 25 ms, with the first frame of each scene.
/// </summary>
public static class LoadProbe
{
    /// <summary>
    /// Looked up by name, so renaming the type or its two static fields still compiles and fails
    /// only when a counter is read.
    /// </summary>
    static readonly Type Gpu = typeof(Runtime).Assembly.GetType("Furrowfield.Engine.RaylibGpu")!;
    static int Uploads => (int)Gpu.GetField("Uploads", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;
    static double UploadMs => (double)Gpu.GetField("UploadMs", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;

    /// <summary>prepare: whether the loading screens make the next scenes ahead (false: as before they did).</summary>
    public static void Run(bool prepare, bool headless)
    {
        Log.EchoToConsole = false;
        Log.LineWritten += line => { if (line.Contains("scene loaded") || line.Contains("first frame") || line.Contains("minimap")) Console.WriteLine("  log: " + line.Trim()); };
        ComponentTypes.RegisterAssembly(typeof(GameAssembly).Assembly);
        var dataDir = Path.Combine(Path.GetTempPath(), "ff-loadprobe-" + Guid.NewGuid().ToString("N"));
        var session = HostSession.Create(new HostOptions { ContentRoot = GameplayRun.ContentRoot(), DataDir = dataDir });
        var rt = session.Runtime;
        if (!prepare) rt.Systems.Remove(rt.Preparer);
        using var window = headless ? null : new GameWindow(rt, 1280, 720, "probe", targetFps: 0);
        SaveStore.SetInt(SaveKeys.LevelToPlay, 2);
        SaveStore.SetInt(SaveKeys.CarNo, 1);
        var sw = Stopwatch.StartNew();
        session.Begin();
        Console.WriteLine($"{rt.ActiveScene.Name}: loaded in {sw.Elapsed.TotalMilliseconds:0} ms");
        string scene = rt.ActiveScene.Name;
        int framesInScene = 0;
        bool gameplayAsked = false;
        var frame = new Stopwatch();
        double last = 1 / 60.0;
        var medians = new List<double>();
        for (int f = 0; f < 60 * 20; f++)
        {
            int uploads = Uploads;
            double uploadMs = UploadMs;
            frame.Restart();
            session.Step(last);
            frame.Stop();
            // The next step gets this frame's real duration, but at least 1/60 s: 40 ms gives
            // 0.04, while 5 ms still gives 0.0167.
            last = Math.Max(1 / 60.0, frame.Elapsed.TotalSeconds);
            double ms = frame.Elapsed.TotalMilliseconds;
            string up = Uploads > uploads ? $", {Uploads - uploads} uploads {UploadMs - uploadMs:0.0} ms" : "";
            framesInScene++;
            // The loading frame is reported on its own and kept out of both scenes' medians; the
            // next frame counts as frame 1.
            if (rt.ActiveScene.Name != scene)
            {
                if (medians.Count > 0) Console.WriteLine($"  {scene}: median frame {medians.OrderBy(x => x).ElementAt(medians.Count / 2):0.0} ms");
                medians.Clear();
                Console.WriteLine($"frame {f}: {ms:0.0} ms{up}, ending with the load of {rt.ActiveScene.Name}");
                scene = rt.ActiveScene.Name;
                framesInScene = 0;
                continue;
            }
            // The first ten frames are left out, so start-up work does not shift the median.
            if (framesInScene > 10) medians.Add(ms);
            if (framesInScene <= 3 || up != "") Console.WriteLine($"frame {f} ({scene} frame {framesInScene}): {ms:0.0} ms{up}");
            // The flag keeps a second visit to the menu from asking again.
            if (scene == "menu" && framesInScene == 60 && !gameplayAsked)
            {
                gameplayAsked = true;
                Scenes.Load("Furrowfield");
            }
            if (scene == "Furrowfield" && framesInScene == 180) break;
        }
        // No scene change follows the last scene, so its median is printed here.
        if (medians.Count > 0) Console.WriteLine($"  {scene}: median frame {medians.OrderBy(x => x).ElementAt(medians.Count / 2):0.0} ms");
        session.Runtime.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
