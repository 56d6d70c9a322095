using System.Diagnostics;

namespace Furrowfield.Game;

/// <summary>
/// The simulated ad providers' own thread: load outcomes and ad events run here, the way a real SDK calls back
/// from its worker, so what they change in the game is posted to the main thread. Latency runs on real time:
/// the wall clock in a window run, where the thread keeps its own timers and nobody waits for it; the run's
/// own real time in a repeatable run, where the runtime lets the thread catch up at the start of each frame,
/// so a headless run sees the same network every time.
/// </summary>
public sealed class AdNetworkThread : IDisposable
{
    readonly object gate = new();
    readonly Queue<Action> ready = new();
    readonly List<(double Due, long Order, Action Work)> timed = new();
    readonly Thread thread;
    readonly Func<double> now;
    readonly bool repeatable;
    long order;
    bool running;
    bool stopped;

    /// <param name="runClock">The run's real time; used for latency when <paramref name="repeatable"/>.</param>
    public AdNetworkThread(Func<double> runClock, bool repeatable)
    {
        this.repeatable = repeatable;
        if (repeatable) now = runClock;
        else
        {
            var wall = Stopwatch.StartNew();
            now = () => wall.Elapsed.TotalSeconds;
        }
        thread = new Thread(Run) { IsBackground = true, Name = "ad network" };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    /// <summary>
    /// Runs work on the provider thread once this many real seconds have passed, at the next frame at the
    /// earliest in a repeatable run: a network never answers before the call that asked has returned.
    /// </summary>
    public void Post(double delaySeconds, Action work)
    {
        lock (gate)
        {
            if (stopped) return;
            timed.Add((now() + Math.Max(0, delaySeconds), order++, work));
            if (!repeatable) Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Repeatable runs, from the main thread at the start of a frame: runs everything due by this real time,
    /// oldest first, and returns once the thread has done it (and so posted its answers).
    /// </summary>
    public void CatchUp(double realTime)
    {
        lock (gate)
        {
            if (timed.Count == 0 && ready.Count == 0 && !running) return;
            ReleaseDue(realTime);
            while ((ready.Count > 0 || running) && !stopped) Monitor.Wait(gate);
        }
    }

    // Caller holds the gate.
    void ReleaseDue(double time)
    {
        if (timed.Count == 0) return;
        bool any = false;
        while (true)
        {
            int next = -1;
            for (int i = 0; i < timed.Count; i++)
                if (timed[i].Due <= time + 1e-9 && (next < 0 || timed[i].Due < timed[next].Due ||
                    (timed[i].Due == timed[next].Due && timed[i].Order < timed[next].Order)))
                    next = i;
            if (next < 0) break;
            ready.Enqueue(timed[next].Work);
            timed.RemoveAt(next);
            any = true;
        }
        if (any) Monitor.PulseAll(gate);
    }

    /// <summary>Work waiting for its latency to pass.</summary>
    public int Waiting
    {
        get { lock (gate) return timed.Count; }
    }

    void Run()
    {
        while (true)
        {
            Action work;
            lock (gate)
            {
                while (true)
                {
                    if (stopped) return;
                    if (!repeatable) ReleaseDue(now());
                    if (ready.Count > 0) break;
                    if (repeatable || timed.Count == 0) Monitor.Wait(gate);
                    else
                    {
                        double first = double.MaxValue;
                        foreach (var t in timed) first = Math.Min(first, t.Due);
                        Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Clamp(first - now(), 0.001, 1.0)));
                    }
                }
                work = ready.Dequeue();
                running = true;
            }
            try { work(); }
            catch (Exception e) { Furrowfield.Engine.Log.Error("ad network thread: " + e.Message); }
            lock (gate)
            {
                running = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopped = true;
            ready.Clear();
            timed.Clear();
            Monitor.PulseAll(gate);
        }
    }
}
