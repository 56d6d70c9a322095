using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Replays of the level runs: every load of the gameplay scene is either recorded (and kept in the replays folder once
/// won or lost) or, when a replay was asked for, played from its file through the input path the run had. The
/// gameplay scene's <see cref="ReplayHook"/> calls <see cref="LevelSetUp"/> once the level is set up.
/// </summary>
public static class Replays
{
    /// <summary>The replay the command line asked for (--replay), played by the run's first load of the gameplay scene.</summary>
    public static ReplayFile? AtStart { get => PerRun.Get<FirstRun>().File; set => PerRun.Get<FirstRun>().File = value; }

    /// <summary>Has <paramref name="run"/> play <paramref name="file"/> when the gameplay scene first loads.</summary>
    public static void StartWith(Runtime run, ReplayFile file) => run.Service<FirstRun>().File = file;

    sealed class FirstRun { public ReplayFile? File; }

    /// <summary>The run's replay state.</summary>
    internal static ReplaySession Session => PerRun.Get<ReplaySession>();

    /// <summary>A replay is being watched: nothing of it is paid, kept or recorded.</summary>
    public static bool Watching => Runtime.Current?.FindService<ReplaySession>()?.Player != null;

    /// <summary>The last finished run of this game, which "Watch replay" plays.</summary>
    public static ReplayFile? Last => Runtime.Current?.FindService<ReplaySession>()?.Last;

    /// <summary>The replay being watched, if any.</summary>
    public static ReplayPlayer? Player => Runtime.Current?.FindService<ReplaySession>()?.Player;

    /// <summary>The run's next load of the gameplay scene plays <paramref name="run"/> (its level must be the one that loads).</summary>
    public static void PlayOnNextLoad(ReplayFile run, bool quitWhenLeft)
    {
        var session = Session;
        session.Pending = run;
        session.QuitWhenLeft = quitWhenLeft;
    }

    /// <summary>How the live run or replay measures so far.</summary>
    public static RunMeter? Meter => Runtime.Current?.FindService<ReplaySession>()?.Meter;

    /// <summary>Called once the level controller has set the level up.</summary>
    public static void LevelSetUp(GamePlay level)
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        var session = rt.Service<ReplaySession>();
        session.Attach(rt);
        session.Begin(rt, level);
    }

    /// <summary>"Watch replay" on the won and failed panels: the gameplay scene again, playing the run just finished.</summary>
    public static void WatchLast()
    {
        var last = Last;
        if (last == null) return;
        Watch(last, quitWhenLeft: false);
    }

    /// <summary>Loads the gameplay scene to play <paramref name="run"/>; leaving it quits the game or goes to the level choice.</summary>
    public static void Watch(ReplayFile run, bool quitWhenLeft)
    {
        PlayOnNextLoad(run, quitWhenLeft);
        PrepareStore(run);
        AdsScript.instance?.RemoveBanner();
        Scenes.Load("Furrowfield");
    }

    /// <summary>The saved values the gameplay scene reads when it loads: the level, the vehicle and the night.</summary>
    public static void PrepareStore(ReplayFile run) =>
        SaveStore.SetTogether((SaveKeys.LevelToPlay, run.Level), (SaveKeys.CarNo, run.Vehicle), (SaveKeys.NightMode, run.Night));

    /// <summary>
    /// The time difference to the best run at a checkpoint, as the player reads it: "-2.4 s" ahead, "+1.0 s" behind,
    /// to a tenth of a second; null when the best run did not reach that checkpoint.
    /// </summary>
    public static string? Difference(IReadOnlyList<int> bestSplits, int checkpoint, int stepsNow, double stepSeconds)
    {
        if ((uint)checkpoint >= (uint)bestSplits.Count) return null;
        double d = (stepsNow - bestSplits[checkpoint]) * stepSeconds;
        double tenths = Math.Round(d * 10, MidpointRounding.AwayFromZero) / 10;
        if (tenths == 0) return "0.0 s";
        return (tenths < 0 ? "-" : "+") + Math.Abs(tenths).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
    }
}

/// <summary>
/// One run's replay work: a system of the run (after the physics world each step) measuring the level, recording the
/// current load's frames and poses or playing a replay's, and keeping the last finished run for "Watch replay".
/// </summary>
sealed class ReplaySession : IEngineSystem
{
    public RunMeter? Meter;
    public Recording? Recording;
    public ReplayPlayer? Player;
    public ReplayFile? Last, Pending;
    public bool QuitWhenLeft;
    bool attached, autopilotBefore;
    Runtime? owner;

    public void Attach(Runtime rt)
    {
        if (attached) return;
        attached = true;
        owner = rt;
        rt.Systems.Add(this);
        if (Replays.AtStart is { } first)
        {
            Replays.AtStart = null;
            Pending = first;
            QuitWhenLeft = true;
        }
    }

    public void Begin(Runtime rt, GamePlay level)
    {
        EndRecording();
        Meter = new RunMeter();
        var play = Pending;
        Pending = null;
        if (play != null && play.Level == level.LevelIndex)
        {
            autopilotBefore = Autopilot.Engaged;
            Autopilot.Engaged = false;
            Player = new ReplayPlayer(rt, play, Meter, QuitWhenLeft, this);
            rt.Player = Player;
            GamePlay.Run.Replaying = true;
            return;
        }
        if (play != null) Log.Error($"replay not played: it is a run of level {play.Level + 1} and the scene set up level {level.LevelIndex + 1}");
        StopPlaying();
        GamePlay.Run.Replaying = false;
        Recording = new Recording(rt, level, Meter);
        rt.Recorder = Recording;
        if (GhostSettings.On) Ghost.Appear(level);
    }

    /// <summary>The viewer left the replay, or it was replaced.</summary>
    public void StopPlaying()
    {
        if (Player == null) return;
        Player.Close();
        if (owner != null && owner.Player == Player) owner.Player = null;
        Player = null;
        Autopilot.Engaged = autopilotBefore;
        GamePlay.Run.Replaying = false;
    }

    /// <summary>A finished run: kept, remembered for "Watch replay", and named in the log when lost or faulting.</summary>
    public void Finished(Recording rec, ReplayFile file, bool faulted)
    {
        if (owner != null && owner.Recorder == rec) owner.Recorder = null;
        if (Recording == rec) Recording = null;
        if (file.Outcome is RunOutcome.Won or RunOutcome.Lost) Last = file;
        var path = ReplayStore.Keep(file);
        if (path != null && (faulted || file.Outcome is RunOutcome.Lost or RunOutcome.Fault)) Log.Info($"replay of this run: {path}");
    }

    void EndRecording()
    {
        if (Recording is { } rec) rec.Abandon();
        Recording = null;
        if (owner != null) owner.Recorder = null;
    }

    public void PhysicsStep(float dt)
    {
        Meter?.PhysicsStep(dt);
        Recording?.AfterStep();
    }

    public void SceneUnloading()
    {
        // A run left before its end is not kept, unless it faulted: then it is what a bug report needs.
        EndRecording();
        Meter = null;
        if (Player != null && owner?.Player == Player) Player.SceneLeft();
    }
}

/// <summary>
/// The gameplay scene's hook for replays; it sits after the vehicle roster, so the level controller has set the level
/// up when it is switched on. Its <see cref="WatchLast"/> is the won and failed panels' "Watch replay".
/// </summary>
public sealed class ReplayHook : Behaviour
{
    bool begun;

    protected override void OnEnable()
    {
        if (begun) return;
        begun = true;
        if (GamePlay.Live is { } level) Replays.LevelSetUp(level);
    }

    public void WatchLast() => Replays.WatchLast();
}
