using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Measures a level run in physics steps, after each step's physics: when START was pressed, when each checkpoint was
/// counted and when the level was won or lost. A recorded run and its replay are measured the same way, so their
/// times compare exactly. It only reads the level's state.
/// </summary>
public sealed class RunMeter : IEngineSystem
{
    public int Steps { get; private set; }
    public int StartStep { get; private set; } = -1;
    public int EndStep { get; private set; } = -1;
    public RunOutcome Outcome { get; private set; }
    public readonly List<int> Splits = new();
    int counted;

    /// <summary>Physics steps since START (0 before it).</summary>
    public int SinceStart => StartStep < 0 ? 0 : Steps - StartStep;
    public int RunSteps => StartStep < 0 ? 0 : (EndStep < 0 ? Steps : EndStep) - StartStep;
    public bool Over => EndStep >= 0;

    /// <summary>Raised after the step in which a checkpoint was counted, with its index.</summary>
    public event Action<int>? Split;

    public void PhysicsStep(float dt)
    {
        Steps++;
        var gp = GamePlay.Live;
        if (gp == null || Over) return;
        var run = GamePlay.Run;
        if (StartStep < 0 && run.Phase != RunPhase.Briefing && run.Phase != RunPhase.Paused) StartStep = Steps - 1;
        while (counted < gp.Route.Counted)
        {
            Splits.Add(SinceStart);
            int reached = counted++;
            Split?.Invoke(reached);
        }
        if (run.IsOver)
        {
            EndStep = Steps;
            if (StartStep < 0) StartStep = Steps;
            Outcome = run.IsWon ? RunOutcome.Won : RunOutcome.Lost;
        }
    }
}
