using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// How far along its route the level is: the route's steps (the children of "CheckPoints", in order), the step
/// to reach next, the "passed / total" counter and where the guidance arrow points.
/// </summary>
public sealed class RouteProgress
{
    SceneObject?[] steps = [];
    Text? counterText;

    /// <summary>Index of the step to reach next; equals <see cref="Total"/> once all are passed.</summary>
    public int Reached { get; private set; }
    /// <summary>Steps counted on the counter (the final point counts too).</summary>
    public int Counted { get; private set; }
    public int Total => steps.Length;
    /// <summary>What the guidance arrow points at.</summary>
    public SceneObject? Target;
    /// <summary>The arrow still turns towards <see cref="Target"/>.</summary>
    public bool ArrowOn = true;

    /// <summary>The step to reach next, while one is left.</summary>
    public SceneObject? Current => Reached < steps.Length ? steps[Reached] : null;
    /// <summary>The step after that one, while there is one.</summary>
    public SceneObject? AfterCurrent => Reached + 1 < steps.Length ? steps[Reached + 1] : null;
    public IReadOnlyList<SceneObject?> Steps => steps;

    /// <summary>Takes the route of the level's "CheckPoints" object and shows "0 / total".</summary>
    public void Load(SceneObject checkpoints, Text counter)
    {
        counterText = counter;
        int total = checkpoints.Transform.ChildCount;
        Log.Info("chechpointCount " + total.ToString(CultureInfo.InvariantCulture));
        steps = new SceneObject?[total];
        for (int k = 0; k < total; k++) steps[k] = checkpoints.Transform.GetChild(k).SceneObject;
        ShowCounter();
    }

    void ShowCounter() =>
        counterText!.Value = Counted.ToString(CultureInfo.InvariantCulture) + " / " + Total.ToString(CultureInfo.InvariantCulture);

    public void Count()
    {
        Counted += 1;
        ShowCounter();
    }

    /// <summary>Moves on from the current step: switches the next one on, or says all are collected.</summary>
    /// <returns>the next step, or null when none is left</returns>
    public SceneObject? Advance()
    {
        Reached += 1;
        if (Reached >= Total)
        {
            Log.Info("AllCollected");
            return null;
        }
        steps[Reached]!.Switch(true);
        return steps[Reached];
    }
}
