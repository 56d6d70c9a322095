namespace Furrowfield.Game;

/// <summary>
/// The simulated ad providers' own thread: load outcomes and ad events run here, the way a real SDK
/// calls back from its worker, so the game has to bring them to the main thread. Latency counts the
/// engine's real time (released each frame by the overlay), so a headless run with its fixed frame
/// time sees the same network every time.
/// </summary>
public sealed class AdNetworkThread : IDisposable
{
    readonly object gate = new();
    readonly Queue<Action> ready = new();
    readonly List<(double Due, long Order, Action Work)> timed = new();
    readonly Thread thread;
    long order;
    bool running;
    bool stopped;

    public AdNetworkThread()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "ad network" };
        thread.Start();
    }

    public int ManagedThreadId => thread.ManagedThreadId;

    /// <summary>
    /// Runs work on the provider thread once this many real seconds have passed, at the next frame
    /// at the earliest: a network never answers before the call that asked has returned.
    /// </summary>
    public void Post(double delaySeconds, Action work)
    {
        lock (gate)
        {
            if (stopped) return;
            timed.Add((Furrowfield.Engine.Time.RealTime + Math.Max(0, delaySeconds), order++, work));
        }
    }

    /// <summary>Hands the work that is due by now to the thread, oldest first (main thread, once a frame).</summary>
    public void ReleaseDue(double now)
    {
        lock (gate)
        {
            if (timed.Count == 0) return;
            bool any = false;
            while (true)
            {
                int next = -1;
                for (int i = 0; i < timed.Count; i++)
                    if (timed[i].Due <= now + 1e-9 && (next < 0 || timed[i].Due < timed[next].Due ||
                        (timed[i].Due == timed[next].Due && timed[i].Order < timed[next].Order)))
                        next = i;
                if (next < 0) break;
                ready.Enqueue(timed[next].Work);
                timed.RemoveAt(next);
                any = true;
            }
            if (any) Monitor.PulseAll(gate);
        }
    }

    /// <summary>Work waiting for its latency to pass.</summary>
    public int Waiting
    {
        get { lock (gate) return timed.Count; }
    }

    /// <summary>Blocks until the thread has run everything handed to it (tests).</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (ready.Count > 0 || running)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    void Run()
    {
        while (true)
        {
            Action work;
            lock (gate)
            {
                while (ready.Count == 0 && !stopped) Monitor.Wait(gate);
                if (stopped) return;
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
