namespace Furrowfield.Game;

/// <summary>Where a level run stands.</summary>
public enum RunPhase
{
    /// <summary>The job is on screen; the vehicle waits and the clock has not started.</summary>
    Briefing,
    Driving,
    /// <summary>Held on a park point after the parking dwell, before the driver gets out.</summary>
    Parked,
    /// <summary>The driver walks to the broken-down vehicle.</summary>
    OnFoot,
    /// <summary>The broken-down vehicle is on the tow bar; the driver still has to get back in.</summary>
    Towing,
    Won,
    Lost,
    Paused,
}

/// <summary>Why a level was lost.</summary>
public enum FailCause
{
    None,
    /// <summary>The clock ran out.</summary>
    OutOfTime,
    /// <summary>The vehicle stayed in the water past the countdown.</summary>
    InWater,
    /// <summary>A vehicle of the level rolled onto its side.</summary>
    Overturned,
}

/// <summary>
/// The level being played, kept by the run: its phase, and the cab view the player chose (which a reload of the
/// level keeps). Set-up starts each load of the gameplay scene at <see cref="RunPhase.Briefing"/>.
/// </summary>
public sealed class LevelRun
{
    public static LevelRun Current => PerRun.Get<LevelRun>();

    public RunPhase Phase => phase;
    RunPhase phase, resumeTo;

    /// <summary>The cab (inside) view is on; every load of the level starts without it, in the chase view.</summary>
    public bool CabView;

    /// <summary>The run on screen is a replay being watched: its win pays nothing and no ad follows it.</summary>
    public bool Replaying;

    /// <summary>The pause came from the on-foot controls, so the resume brings them back.</summary>
    public bool PausedOnFoot;

    /// <summary>Game time the clock started at (NaN while the job is still on screen).</summary>
    public double ClockStartedAt { get; private set; } = double.NaN;

    /// <summary>Why the level was lost (the first cause found), or None.</summary>
    public FailCause Failure { get; private set; }

    /// <summary>Seconds from the clock's start to the win, or NaN before one.</summary>
    public double WinSeconds { get; private set; } = double.NaN;

    /// <summary>The clock starts now.</summary>
    public void StartClock(double now) => ClockStartedAt = now;

    /// <summary>The level is won now: the time taken since the clock started (NaN if it never did).</summary>
    public double Won(double now)
    {
        if (double.IsNaN(WinSeconds)) WinSeconds = now - ClockStartedAt;
        return WinSeconds;
    }

    /// <summary>The level is lost for a cause; a later cause does not replace the first.</summary>
    public void Lost(FailCause cause)
    {
        if (Failure == FailCause.None) Failure = cause;
    }

    /// <summary>Won or lost (paused or not): the clock stays stopped and the autopilot lets go.</summary>
    public bool IsOver => (phase == RunPhase.Paused ? resumeTo : phase) is RunPhase.Won or RunPhase.Lost;

    /// <summary>Won, paused or not.</summary>
    public bool IsWon => (phase == RunPhase.Paused ? resumeTo : phase) == RunPhase.Won;

    /// <summary>
    /// A fresh load of the gameplay scene; a pause from the on-foot controls of the last one is forgotten, and so is
    /// its cab view: a restart half-way through the barn would otherwise start in the chase view with the barn's
    /// switch turned round, so the cab view came on leaving the barn instead of entering it.
    /// </summary>
    public void Begin()
    {
        phase = RunPhase.Briefing;
        PausedOnFoot = false;
        CabView = false;
        ClockStartedAt = double.NaN;
        WinSeconds = double.NaN;
        Failure = FailCause.None;
    }

    /// <summary>The level goes on in another phase; once won or lost it stays so.</summary>
    public void MoveTo(RunPhase next)
    {
        ref var now = ref phase == RunPhase.Paused ? ref resumeTo : ref phase;
        if (now is RunPhase.Won or RunPhase.Lost) return;
        now = next;
    }

    /// <summary>The level is won or lost (the latest outcome stands).</summary>
    public void End(RunPhase outcome)
    {
        if (phase == RunPhase.Paused) resumeTo = outcome;
        else phase = outcome;
    }

    public void Pause()
    {
        if (phase == RunPhase.Paused) return;
        resumeTo = phase;
        phase = RunPhase.Paused;
    }

    public void Resume()
    {
        if (phase == RunPhase.Paused) phase = resumeTo;
    }
}
