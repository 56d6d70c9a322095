using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// What the command line chose for a run (the autopilot, the map to draw, other settings files, the debug line): gathered before the run exists and handed to it before its first scene, so the run owns them.
/// </summary>
public sealed class StartOptions
{
    public bool AutopilotOn, NoviceDriver, DebugLabel;
    public string? MapTarget, AdsSettingsFile, LinksFile;

    /// <summary>The options of the current run (the defaults with no run).</summary>
    public static StartOptions Current => PerRun.Get<StartOptions>();

    /// <summary>Makes these the options of <paramref name="run"/> (the autopilot reads its own at start).</summary>
    public void HandTo(Runtime run)
    {
        var mine = run.Service<StartOptions>();
        (mine.AutopilotOn, mine.NoviceDriver, mine.DebugLabel) = (AutopilotOn, NoviceDriver, DebugLabel);
        (mine.MapTarget, mine.AdsSettingsFile, mine.LinksFile) = (MapTarget, AdsSettingsFile, LinksFile);
    }
}
