using Furrowfield.Engine;

namespace Furrowfield.Game.Tests.Replay;

/// <summary>
/// The real gameplay scene started as the headless host starts it with --scene (the boot scene's kept objects
/// first, then the level the store names), on a data folder of its own, at 1/60 s frames.
/// </summary>
public sealed class ReplayRig : IDisposable
{
    public const double Frame = 1.0 / 60.0;
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    public Runtime Runtime { get; }
    public string DataDir { get; }
    readonly bool ownDir;
    readonly List<string> lines = new();
    readonly Action<string> capture;

    public ReplayRig(int level, string? dataDir = null, bool autopilot = true, ReplayFile? play = null, int ghostsOff = 0)
    {
        capture = lines.Add;
        Log.LineWritten += capture;
        ownDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "furrowfield-replay-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Content, Repeatable = true });
        Runtime.Store.Open(DataDir);
        var definition = LevelDefinitions.Current[level];
        SaveStore.SetInt(SaveKeys.LevelToPlay, level);
        SaveStore.SetInt(SaveKeys.CarNo, (int)definition.Drives);
        SaveStore.SetInt(SaveKeys.GhostsOff, ghostsOff);
        Autopilot.Engaged = autopilot;
        if (play != null)
        {
            Furrowfield.Game.Replays.PrepareStore(play);
            Furrowfield.Game.Replays.PlayOnNextLoad(play, quitWhenLeft: true);
        }
        HostSession.StartIn(Runtime, "Furrowfield");
    }

    public void Tick() => Runtime.Tick(Frame);

    /// <summary>The run's log lines so far.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Runs frames until <paramref name="done"/> holds after one, at most <paramref name="limit"/>.</summary>
    public int RunUntil(Func<bool> done, int limit = 20000)
    {
        for (int f = 1; f <= limit; f++)
        {
            Tick();
            if (done()) return f;
        }
        throw new Xunit.Sdk.XunitException($"not done after {limit} frames in {Runtime.ActiveScene.Name}:\n" + string.Join("\n", lines.TakeLast(40)));
    }

    /// <summary>Positions, turns and speeds of every body of the scene, bit for bit, and how many bodies there are.</summary>
    public (ulong Hash, int Bodies) Pose() => BodyPoses.Of(Runtime);

    /// <summary>The names of the files in the data folder's replays/.</summary>
    public string[] Kept() => Directory.Exists(Path.Combine(DataDir, ReplayStore.FolderName))
        ? Directory.GetFiles(Path.Combine(DataDir, ReplayStore.FolderName)).Select(p => Path.GetFileName(p)).ToArray()
        : [];

    public static ReplayFile Read(string path)
    {
        var levels = LevelDefinitions.Load(Content);
        return ReplayStore.Read(path, l => levels.At(l) != null);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.LineWritten -= capture;
        if (ownDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
