/*
 * Checks when and on which thread posted work runs. Start builds a run with an input system and a
 * behaviour that write to one Order, so the list shows where posted work falls among a frame's
 * other calls. Tests then post from inside a frame, from other posted work, from many threads or
 * just before the end, and tick to let the queue drain.
 */
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Core;

/// <summary>Runtime.Post: the one way other threads reach a run, drained at the start of the frame.</summary>
public class PostedWorkTests
{
    sealed class Order
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The frame number is read when the call happens, so "2 posted" means the work ran in
        /// frame 2, whenever it was posted.
        /// </summary>
        public void Add(string what) => Calls.Add($"{Time.FrameCount} {what}");
    }

    sealed class InputReader(Order order) : IEngineSystem
    {
        public void ReadInput() => order.Add("input");
    }

    sealed class Caller : Behaviour
    {
        public Order Order = null!;
        public Action? InUpdate;
        protected internal override void OnStep() => Order.Add("step");
        protected internal override void Update()
        {
            Order.Add("update");
            var a = InUpdate;
            // Cleared before the call, so the action runs in one frame only.
            InUpdate = null;
            a?.Invoke();
        }
    }

    static (Runtime rt, Caller caller, Order order) Start()
    {
        var order = new Order();
        var options = new RuntimeOptions();
        Caller? caller = null;
        options.CodeScenes["Test"] = _ =>
        {
            caller = new SceneObject("Caller").AddComponent<Caller>();
            // Setting this after AddComponent is early enough: Order is first used in a step or an
            // Update, and those need a tick.
            caller.Order = order;
        };
        var rt = new Runtime(options);
        rt.AddSystem(new InputReader(order));
        rt.LoadSceneNow("Test");
        return (rt, caller!, order);
    }

    [Fact]
    public void Work_posted_in_a_frame_runs_first_thing_in_the_next_before_input_steps_and_frame_calls()
    {
        var (rt, caller, order) = Start();
        using var run = rt;
        // Frame 1 has drained its queue by the time Update runs, so the work waits for frame 2 and
        // then comes before that frame's input.
        caller.InUpdate = () => rt.Post(() => order.Add("posted"));
        rt.Tick(0.02);
        rt.Tick(0.02);
        Assert.Equal(["1 input", "1 step", "1 update", "2 posted", "2 input", "2 step", "2 update"], order.Calls);
    }

    [Fact]
    public void Work_posted_while_the_queue_drains_waits_for_the_next_frame_and_a_fault_stops_nothing_else()
    {
        var (rt, _, order) = Start();
        using var run = rt;
        var errors = new List<string>();
        void Hear(string line) { if (line.StartsWith("ERROR")) errors.Add(line); }
        Log.LineWritten += Hear;
        try
        {
            // The nested post arrives during frame 1's drain and is left for frame 2; otherwise
            // work that keeps posting could hold a frame for ever.
            rt.Post(() => { order.Add("first"); rt.Post(() => order.Add("posted by the first")); });
            rt.Post(() => throw new InvalidOperationException("broken answer"));
            rt.Post(() => order.Add("third"));
            rt.Tick(0.02);
            rt.Tick(0.02);
        }
        finally { Log.LineWritten -= Hear; }
        // Leaves out the routine calls. "third" still runs in frame 1 although the work before it
        // threw.
        Assert.Equal(["1 first", "1 third", "2 posted by the first"], order.Calls.Where(c => !c.EndsWith("input") && !c.EndsWith("step") && !c.EndsWith("update")));
        Assert.Equal("ERROR posted work: InvalidOperationException: broken answer", Assert.Single(errors));
    }

    [Fact]
    public void Work_posted_from_many_threads_all_runs_once_on_the_runs_thread_in_each_posters_order()
    {
        var (rt, _, _) = Start();
        using var run = rt;
        const int Posters = 4, Each = 500;
        // A plain list without a lock is enough only because the posted work runs on the ticking
        // thread, one piece at a time.
        var seen = new List<(int Poster, int N, int Thread)>();
        using var go = new ManualResetEventSlim();
        var posters = Enumerable.Range(0, Posters).Select(p => Task.Run(() =>
        {
            go.Wait();
            for (int n = 0; n < Each; n++)
            {
                // The loop variable is shared by every lambda made in the loop, so without this
                // copy late work would record a later number.
                int k = n;
                rt.Post(() => seen.Add((p, k, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        go.Set();
        // Frames keep coming while the posters post.
        while (!posters.All(t => t.IsCompleted)) rt.Tick(0.02);
        // Picks up whatever was posted after the last drain in the loop; one tick is enough, as
        // this work posts nothing further.
        rt.Tick(0.02);
        Assert.Equal(0, rt.PostedCount);
        Assert.Equal(Posters * Each, seen.Count);
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        // Only the order within one poster is promised; work from different posters may interleave
        // freely.
        for (int p = 0; p < Posters; p++)
            Assert.Equal(Enumerable.Range(0, Each), seen.Where(s => s.Poster == p).Select(s => s.N));
    }

    [Fact]
    public void Work_still_queued_when_the_run_ends_never_runs()
    {
        var (rt, _, order) = Start();
        rt.Tick(0.02);
        rt.Post(() => order.Add("too late"));
        // Disposed by hand, because the checks below look at what is left after the run has ended:
        // the queue is emptied without being run.
        rt.Dispose();
        Assert.DoesNotContain(order.Calls, c => c.EndsWith("too late"));
        Assert.Equal(0, rt.PostedCount);
    }
}
