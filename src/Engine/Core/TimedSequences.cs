using System.Collections;

namespace Furrowfield.Engine;

/// <summary>Waits a number of game seconds (scaled by the time scale). Safe to cache and yield again.</summary>
public sealed class WaitGameSeconds
{
    public readonly float Seconds;
    public WaitGameSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public readonly float Seconds;
    public WaitRealSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits until the frame has been drawn.</summary>
public sealed class WaitFrameEnd
{
    public static readonly WaitFrameEnd Instance = new();
}

/// <summary>A running timed sequence; yield it from another sequence to wait for its end.</summary>
public sealed class TimedSequence
{
    internal Behaviour Owner = null!;
    internal string? Name;
    internal IEnumerator Root = null!;
    internal IEnumerator Top = null!;
    internal Stack<IEnumerator>? Outer;
    internal WaitKind Kind;
    internal double Until;
    internal int YieldFrame;
    internal TimedSequence? WaitingOn;
    internal bool finished;

    public bool IsFinished => finished;
}

internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Other }

/// <summary>Runs timed sequences: resumed after the per-frame calls, or after drawing for end-of-frame waits.</summary>
internal sealed class Scheduler
{
    // Waits that land within this much of their deadline count as done; frame times are not exact binary fractions.
    const double Slack = 1e-7;

    readonly List<TimedSequence> running = new(256);
    // The run's own clock: read for every waiting sequence every frame.
    readonly FrameClock clock;
    bool compactNeeded;

    public Scheduler(FrameClock clock) => this.clock = clock;

    public int Count => running.Count;

    public TimedSequence Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var c = new TimedSequence { Owner = owner, Name = name, Root = routine, Top = routine };
        if (!owner.SceneObject.ActiveInTree || owner.IsDestroyed)
        {
            // A sequence cannot start on an inactive object.
            Log.Warning($"{owner.SceneObject.Path}: timed sequence {name ?? "(routine)"} not started: object is inactive");
            c.finished = true;
            return c;
        }
        running.Add(c);
        Advance(c);
        return c;
    }

    /// <summary>Resumes every sequence whose wait (next frame, game or real seconds, another sequence) is over.</summary>
    public void ResumeTimed()
    {
        int frame = clock.FrameCount;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = running[i];
            if (c.finished || c.YieldFrame >= frame) continue;
            bool ready = c.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameTime => clock.GameTime + Slack >= c.Until,
                WaitKind.RealTime => clock.RealTime + Slack >= c.Until,
                WaitKind.Other => c.WaitingOn == null || c.WaitingOn.finished,
                _ => false,
            };
            if (ready) Advance(c);
        }
        Compact();
    }

    public void ResumeEndOfFrame()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = running[i];
            if (!c.finished && c.Kind == WaitKind.EndOfFrame) Advance(c);
        }
        Compact();
    }

    void Advance(TimedSequence c)
    {
        while (true)
        {
            bool more;
            try
            {
                more = c.Top.MoveNext();
            }
            catch (Exception e)
            {
                Runtime.ReportFault(c.Owner, "timed sequence " + (c.Name ?? "(routine)"), e);
                Finish(c);
                return;
            }
            if (c.finished) return; // stopped from inside its own step
            if (!more)
            {
                if (c.Outer == null || c.Outer.Count == 0) { Finish(c); ResumeWaitersOf(c); return; }
                c.Top = c.Outer.Pop();
                continue;
            }
            c.YieldFrame = clock.FrameCount;
            c.WaitingOn = null;
            switch (c.Top.Current)
            {
                case null: c.Kind = WaitKind.NextFrame; return;
                case WaitGameSeconds w: c.Kind = WaitKind.GameTime; c.Until = clock.GameTime + w.Seconds; return;
                case WaitRealSeconds w: c.Kind = WaitKind.RealTime; c.Until = clock.RealTime + w.Seconds; return;
                case WaitFrameEnd: c.Kind = WaitKind.EndOfFrame; return;
                case TimedSequence other: c.Kind = WaitKind.Other; c.WaitingOn = other; return;
                case IEnumerator nested:
                    (c.Outer ??= new Stack<IEnumerator>()).Push(c.Top);
                    c.Top = nested;
                    continue;
                default: c.Kind = WaitKind.NextFrame; return;
            }
        }
    }

    /// <summary>
    /// A sequence that yielded this one goes on at once, on the frame this one ends, as a nested iterator would;
    /// otherwise each level of "yield return StartSequence(...)" would cost a frame.
    /// </summary>
    void ResumeWaitersOf(TimedSequence done)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var w = running[i];
            if (!w.finished && w.Kind == WaitKind.Other && w.WaitingOn == done) Advance(w);
        }
    }

    void Finish(TimedSequence c)
    {
        c.finished = true;
        compactNeeded = true;
    }

    public void Stop(TimedSequence c)
    {
        if (!c.finished) Finish(c);
    }

    public void StopByName(Behaviour owner, string name)
    {
        foreach (var c in running)
            if (!c.finished && c.Owner == owner && c.Name == name) Finish(c);
    }

    public void StopByRoutine(Behaviour owner, IEnumerator routine)
    {
        foreach (var c in running)
            if (!c.finished && c.Owner == owner && c.Root == routine) Finish(c);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var c in running)
            if (!c.finished && c.Owner == owner) Finish(c);
    }

    public void StopInvokes(Behaviour owner)
    {
        foreach (var c in running)
            if (!c.finished && c.Owner == owner && c.Name != null && c.Name.StartsWith("invoke:", StringComparison.Ordinal)) Finish(c);
    }

    /// <summary>Ends the sequences of every behaviour on this object (it was deactivated or destroyed).</summary>
    public void StopAllOn(SceneObject go)
    {
        foreach (var c in running)
            if (!c.finished && c.Owner.SceneObject == go) Finish(c);
    }

    void Compact()
    {
        if (!compactNeeded) return;
        compactNeeded = false;
        running.RemoveAll(static c => c.finished);
    }
}
