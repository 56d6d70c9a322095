using System.Diagnostics;

namespace Furrowfield.Game;

/// <summary>
/// The simulated ad providers' own thread: load outcomes and ad events happen here after their
/// latency, the way a real SDK calls back from its worker, so the game has to bring them home.
/// </summary>
public sealed class AdNetworkThread : IDisposable
{
    readonly object gate = new();
    readonly List<(long Due, long Order, Action Work)> pending = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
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

    /// <summary>Runs work on the provider thread after a delay of real seconds.</summary>
    public void Post(double delaySeconds, Action work)
    {
        long due = clock.ElapsedTicks + (long)(Math.Max(0, delaySeconds) * Stopwatch.Frequency);
        lock (gate)
        {
            if (stopped) return;
            pending.Add((due, order++, work));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until every posted piece of work, also work due later, has run (tests).</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (pending.Count > 0 || running)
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
                while (true)
                {
                    if (stopped) return;
                    if (pending.Count > 0)
                    {
                        int next = 0;
                        for (int i = 1; i < pending.Count; i++)
                            if (pending[i].Due < pending[next].Due || (pending[i].Due == pending[next].Due && pending[i].Order < pending[next].Order))
                                next = i;
                        long wait = pending[next].Due - clock.ElapsedTicks;
                        if (wait <= 0)
                        {
                            work = pending[next].Work;
                            pending.RemoveAt(next);
                            running = true;
                            break;
                        }
                        Monitor.Wait(gate, TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                    }
                    else Monitor.Wait(gate);
                }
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
            pending.Clear();
            Monitor.PulseAll(gate);
        }
    }
}
