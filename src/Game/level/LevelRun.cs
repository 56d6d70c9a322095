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

/// <summary>
/// The level being played, kept by the run: its phase, and the cab view the player chose (which a reload of the
/// level keeps). Set-up starts each load of the gameplay scene at <see cref="RunPhase.Briefing"/>.
/// </summary>
public sealed class LevelRun
{
    public static LevelRun Current => PerRun.Get<LevelRun>();

    public RunPhase Phase => phase;
    RunPhase phase, resumeTo;

    /// <summary>The cab (inside) view is on; set-up leaves it as it was.</summary>
    public bool CabView;

    /// <summary>The run on screen is a replay being watched: its win pays nothing and no ad follows it.</summary>
    public bool Replaying;

    /// <summary>The pause came from the on-foot controls, so the resume brings them back.</summary>
    public bool PausedOnFoot;

    /// <summary>Won or lost (paused or not): the clock stays stopped and the autopilot lets go.</summary>
    public bool IsOver => (phase == RunPhase.Paused ? resumeTo : phase) is RunPhase.Won or RunPhase.Lost;

    /// <summary>Won, paused or not.</summary>
    public bool IsWon => (phase == RunPhase.Paused ? resumeTo : phase) == RunPhase.Won;

    /// <summary>A fresh load of the gameplay scene; a pause from the on-foot controls of the last one is forgotten.</summary>
    public void Begin()
    {
        phase = RunPhase.Briefing;
        PausedOnFoot = false;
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
