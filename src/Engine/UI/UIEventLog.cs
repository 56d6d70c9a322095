namespace Furrowfield.Engine;

/// <summary>
/// A handler target for UI events in scene files that have no game behaviour to call (the demo scene, tests):
/// each call writes one log line "ui event: WHAT" and is kept in <see cref="Events"/>.
/// </summary>
public sealed class UIEventLog : Behaviour
{
    public List<string> Events { get; } = new();

    public void Record(string what)
    {
        Events.Add(what);
        Log.Info($"ui event: {what}");
    }

    /// <summary>How many times an event was recorded.</summary>
    public int Count(string what)
    {
        int n = 0;
        foreach (var e in Events) if (e == what) n++;
        return n;
    }
}
