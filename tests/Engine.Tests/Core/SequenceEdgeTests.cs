/*
 * Exercises the engine's frame-driven sequences, delayed invokes, clock and scene loading at their
 * edges. Each test calls Start, which builds a Runtime over two code-made scenes, opens scene A
 * and hands back the Sequencer living there. The test then starts iterators or asks for a load,
 * advances time itself through Tick, and compares what the iterators wrote to Steps, in order.
 * Nothing moves between ticks except the first stretch of a sequence, which runs inside
 * StartSequence. Tests about reported errors call CaptureLog before the action they check, since
 * it empties the list it returns.
 */
using System.Collections;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Core;

public sealed class Sequencer : Behaviour
{
    public readonly List<string> Steps = new();
    /// <summary>
    /// WaitOther reads this only when its body first runs, so it has to be set before that sequence
    /// is started.
    /// </summary>
    public TimedSequence? Other;

    public IEnumerator Inner() { Steps.Add("inner-1"); yield return null; Steps.Add("inner-2"); }
    /// <summary>
    /// Yields the bare iterator, not a started sequence, so the engine itself has to run Inner to
    /// its end before this body goes on.
    /// </summary>
    public IEnumerator Outer() { Steps.Add("outer-1"); yield return Inner(); Steps.Add("outer-2"); }
    public IEnumerator WaitOther() { yield return Other; Steps.Add("after-other"); }
    public IEnumerator Short() { yield return new WaitGameSeconds(0.1f); Steps.Add("short-done"); }
    /// <summary>
    /// Stopping does not cut the body off in mid-step: it runs on to its next yield, so "b" is
    /// still recorded, and "c" is not because the body is never resumed.
    /// </summary>
    public IEnumerator StopsItself() { Steps.Add("a"); yield return null; StopSequence("StopsItself"); Steps.Add("b"); yield return null; Steps.Add("c"); }
    public IEnumerator Count(int n) { for (int i = 0; i < n; i++) { Steps.Add("n" + i); yield return null; } }
    public IEnumerator Text(string s) { Steps.Add(s); yield break; }
    public IEnumerator Seconds(float s) { Steps.Add("s" + s); yield break; }
    public IEnumerator Forever() { while (true) { Steps.Add("tick"); yield return null; } }
    public void Ring() => Steps.Add("ring");

    public IEnumerator Wait(float s) { yield return new WaitGameSeconds(s); }
    /// <summary>
    /// This and the two methods below wait for the same time through different nesting: a bare
    /// iterator, one started sequence, and a started sequence that waits on another. Each writes
    /// the frame it resumed on, so a frame lost at any level shows up as a higher number.
    /// </summary>
    public IEnumerator ViaNested(float s) { yield return Wait(s); Steps.Add("nested " + Time.FrameCount); }
    public IEnumerator ViaStarted(float s) { yield return StartSequence(Wait(s)); Steps.Add("started " + Time.FrameCount); }
    public IEnumerator ViaStartedTwice(float s) { yield return StartSequence(ViaStartedInner(s)); Steps.Add("twice " + Time.FrameCount); }
    IEnumerator ViaStartedInner(float s) { yield return StartSequence(Wait(s)); }
    public void Throws() => throw new InvalidOperationException("bell is cracked");
}

public class SequenceEdgeTests
{
    /// <summary>
    /// One list per thread. An initializer on a thread-static field runs for one thread only, so
    /// Lines creates the list on first use instead.
    /// </summary>
    [ThreadStatic] static List<string>? lines;
    static List<string> Lines => lines ??= new();

    /// <summary>
    /// The scene callback assigns s while scene A is being built, which must happen before the
    /// return for s! to hold. The optional setup runs after the defaults, so it can replace them. A
    /// later reload of A makes a new Sequencer, but the returned tuple keeps the first one. The
    /// caller owns the runtime and disposes it through its own using variable, as a deconstructed
    /// tuple cannot carry one.
    /// </summary>
    static (Runtime rt, Sequencer s) Start(Action<RuntimeOptions>? setup = null)
    {
        var options = new RuntimeOptions { BuildList = ["A", "B"] };
        Sequencer? s = null;
        options.CodeScenes["A"] = _ => s = new SceneObject("Seq").AddComponent<Sequencer>();
        options.CodeScenes["B"] = _ => new SceneObject("InB");
        setup?.Invoke(options);
        var rt = new Runtime(options);
        rt.LoadSceneNow("A");
        rt.Tick(0.02);
        return (rt, s!);
    }

    /// <summary>
    /// Returns the live list, so lines logged after the call appear in it too.
    /// </summary>
    static List<string> CaptureLog()
    {
        Lines.Clear();
        // Removing before adding keeps one subscription per list. Delegates to the same list and
        // method are equal, so without this a second test on the same thread would record each
        // line twice; removing a handler that is not there does nothing.
        Log.LineWritten -= Lines.Add;
        Log.LineWritten += Lines.Add;
        return Lines;
    }

    [Fact]
    public void A_nested_iterator_runs_to_its_end_inside_its_outer_sequence()
    {
        var (rt, s) = Start();
        using var run = rt;
        s.StartSequence(s.Outer());
        // No tick has run yet: StartSequence runs the body at once up to its first yield, and
        // steps into the nested iterator as well.
        Assert.Equal(["outer-1", "inner-1"], s.Steps);
        rt.Tick(0.02);
        Assert.Equal(["outer-1", "inner-1", "inner-2", "outer-2"], s.Steps);
    }

    [Fact]
    public void Waiting_on_another_sequence_resumes_after_it_ends_or_is_stopped()
    {
        var (rt, s) = Start();
        using var run = rt;
        s.Other = s.StartSequence(s.Short());
        s.StartSequence(s.WaitOther());
        // Four ticks make 0.08 s, short of the 0.1 s that Short waits. Three more make 0.14 s,
        // which leaves room for rounding and for the waiting sequence to resume.
        for (int i = 0; i < 4; i++) rt.Tick(0.02);
        Assert.Empty(s.Steps);
        for (int i = 0; i < 3; i++) rt.Tick(0.02);
        Assert.Equal(["short-done", "after-other"], s.Steps);

        s.Steps.Clear();
        s.Other = s.StartSequence(s.Forever());
        s.StartSequence(s.WaitOther());
        rt.Tick(0.02);
        s.StopSequence(s.Other);
        rt.Tick(0.02);
        // Forever has filled Steps with ticks, so only the last entry tells: the waiter resumed,
        // and the stopped sequence added nothing after it.
        Assert.Equal("after-other", s.Steps[^1]);
    }

    [Fact]
    public void Stopping_a_sequence_by_name_from_inside_itself_ends_it_there()
    {
        var (rt, s) = Start();
        using var run = rt;
        s.StartSequence("StopsItself");
        for (int i = 0; i < 4; i++) rt.Tick(0.02);
        Assert.Equal(["a", "b"], s.Steps);
        // The steps alone would not show a stopped sequence that is still registered, so the
        // runtime's count is checked too.
        Assert.Equal(0, rt.RunningSequences);
    }

    [Theory]
    [InlineData("Count", 2, "n0,n1")]
    [InlineData("Text", "hi", "hi")]
    [InlineData("Seconds", 2, "s2")] // a whole number for a float parameter widens
    public void Start_by_name_with_one_argument(string name, object arg, string expected)
    {
        var (rt, s) = Start();
        using var run = rt;
        // The argument arrives boxed as object and has to be matched to the iterator's parameter
        // by its runtime type. For Count with 2, "n0" is written at the start and "n1" on the next
        // tick.
        s.StartSequence(name, arg);
        for (int i = 0; i < 3; i++) rt.Tick(0.02);
        Assert.Equal(expected.Split(','), s.Steps);
    }

    [Fact]
    public void Start_by_name_with_an_argument_of_the_wrong_type_logs_and_returns_null()
    {
        var (rt, s) = Start();
        using var run = rt;
        var log = CaptureLog();
        Assert.Null(s.StartSequence("Count", "three"));
        Assert.Contains(log, l => l.StartsWith("ERROR") && l.Contains("Count"));
        // An unknown name also gives null instead of throwing; the log is not checked for this
        // case.
        Assert.Null(s.StartSequence("NoSuch"));
    }

    [Fact]
    public void Leaving_the_scene_ends_its_sequences_and_invokes()
    {
        var (rt, s) = Start();
        using var run = rt;
        s.StartSequence(s.Forever());
        s.Invoke("Ring", 0.5f);
        Scenes.Load("B");
        rt.Tick(0.02);
        // Counted after the tick that carries out the load, because Forever may still write during
        // that frame. The 40 ticks that follow make 0.8 s, well past the 0.5 s at which Ring was
        // due.
        int steps = s.Steps.Count;
        for (int i = 0; i < 40; i++) rt.Tick(0.02);
        Assert.Equal(steps, s.Steps.Count);
        Assert.DoesNotContain("ring", s.Steps);
        Assert.Equal(0, rt.RunningSequences);
    }

    [Fact]
    public void Cancel_invoke_drops_pending_calls_but_not_other_sequences()
    {
        var (rt, s) = Start();
        using var run = rt;
        s.StartSequence(s.Forever());
        s.Invoke("Ring", 0.1f);
        s.CancelInvoke();
        // Ten ticks make 0.2 s, twice the delay of the cancelled call, so a call that survived
        // would have rung by now.
        for (int i = 0; i < 10; i++) rt.Tick(0.02);
        Assert.DoesNotContain("ring", s.Steps);
        Assert.Contains("tick", s.Steps);
    }

    [Fact]
    public void A_fault_in_an_invoked_method_names_what_went_wrong()
    {
        var (rt, s) = Start();
        using var run = rt;
        var log = CaptureLog();
        s.Invoke("Throws", 0f);
        // The exception must stay inside Tick and become a log line; if it came out here the test
        // would fail before its assertion.
        rt.Tick(0.02);
        rt.Tick(0.02);
        Assert.Contains(log, l => l.StartsWith("ERROR") && l.Contains("Throws") && l.Contains("bell is cracked"));
    }

    // ---- the clock ----

    [Theory]
    // frame length beyond the cap: real time keeps up with the real frames, game time is capped
    [InlineData(0.5, 10, 5.0)]
    [InlineData(1.0, 5, 5.0)]
    [InlineData(0.1, 50, 5.0)]
    public void Real_time_is_not_capped_like_game_time(double frame, int frames, double real)
    {
        var (rt, s) = Start();
        using var run = rt;
        // Start has already run a frame, so both clocks are measured from here and not from zero.
        double realStart = Time.RealTime, gameStart = Time.GameTime;
        s.StartSequence(RealWait(s, 5f));
        for (int i = 0; i < frames; i++) rt.Tick(frame);
        Assert.Equal(real, Time.RealTime - realStart, 6);
        // A frame adds at most a third of a second of game time. Ten frames of 0.5 s give 5.0 real
        // but about 3.33 game seconds, while fifty frames of 0.1 s stay under the cap and give 5.0
        // on both.
        Assert.Equal(Math.Min(frame, 1.0 / 3.0) * frames, Time.GameTime - gameStart, 6);
        // With one-second frames only about 1.67 game seconds have passed, so the 5 s wait can end
        // in time only by following real time.
        Assert.Contains("real-done", s.Steps);
    }

    static IEnumerator RealWait(Sequencer s, float seconds) { yield return new WaitRealSeconds(seconds); s.Steps.Add("real-done"); }

    [Fact]
    public void A_time_scale_change_takes_effect_from_the_next_frame()
    {
        var (rt, s) = Start();
        using var run = rt;
        double g0 = Time.GameTime;
        rt.Tick(0.1);
        Time.TimeScale = 0.5f; // as if set by a behaviour during that frame
        // The new scale must not alter time already counted. The next 0.1 s frame then adds 0.05,
        // giving 0.15 in total, while the unscaled delta stays 0.1.
        Assert.Equal(0.1, Time.GameTime - g0, 6);
        rt.Tick(0.1);
        Assert.Equal(0.15, Time.GameTime - g0, 6);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
    }

    // ---- scene loading ----

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(99)]
    public void A_bad_build_index_is_reported_and_the_scene_goes_on(int index)
    {
        var (rt, s) = Start();
        using var run = rt;
        var log = CaptureLog();
        // The build list holds two scenes, so 0 and 1 are valid and 2 is the first index past the
        // end.
        Scenes.Load(index);
        rt.Tick(0.02);
        Assert.Equal("A", Scenes.ActiveSceneName);
        Assert.Contains(log, l => l.StartsWith("ERROR") && l.Contains("build index " + index));
    }

    [Fact]
    public void A_bad_build_index_does_not_cancel_a_load_asked_for_earlier_in_the_frame()
    {
        var (rt, s) = Start();
        using var run = rt;
        Scenes.Load("B");
        // The refused request must leave the pending one for B in place instead of clearing or
        // replacing it.
        Scenes.Load(-1);
        rt.Tick(0.02);
        Assert.Equal("B", Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("B", 1)]
    [InlineData("A", 0)]
    public void A_load_by_build_index_opens_that_scene_with_its_index(string name, int index)
    {
        var (rt, s) = Start();
        using var run = rt;
        Scenes.Load(index);
        rt.Tick(0.02);
        Assert.Equal(name, Scenes.ActiveSceneName);
        Assert.Equal(index, Scenes.ActiveSceneBuildIndex);
    }

    [Fact]
    public void Of_two_loads_asked_for_in_one_frame_the_last_wins()
    {
        var (rt, s) = Start();
        using var run = rt;
        Scenes.Load(1);
        Scenes.Load("A");
        rt.Tick(0.02);
        Assert.Equal("A", Scenes.ActiveSceneName);
        Assert.Null(SceneObject.Find("InB"));
        // Scene A was active before too, so its name proves little. A different Sequencer shows
        // that A was really loaded again, and the missing "InB" above shows nothing of B is left.
        Assert.NotSame(s, SceneObject.Find("Seq")!.GetComponent<Sequencer>());
    }

    [Fact]
    public void A_load_of_a_scene_that_does_not_exist_is_reported_and_the_scene_goes_on()
    {
        var (rt, s) = Start();
        using var run = rt;
        var log = CaptureLog();
        Scenes.Load("Nowhere");
        rt.Tick(0.02);
        Assert.Equal("A", Scenes.ActiveSceneName);
        Assert.False(s.IsDestroyed);
        Assert.Contains(log, l => l.StartsWith("ERROR") && l.Contains("Nowhere"));
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(3.0)]
    public void Waiting_on_a_started_sequence_resumes_on_the_frame_it_ends_like_a_nested_iterator(double seconds)
    {
        var (rt, s) = Start();
        using var run = rt;
        // The number the next tick's frame will have. The sequences are started after that tick,
        // while FrameCount still equals start.
        int start = Time.FrameCount + 1;
        s.Steps.Clear();
        rt.Tick(0.02); // the sequences start inside this frame, as from an Update
        s.StartSequence(s.ViaNested((float)seconds));
        s.StartSequence(s.ViaStarted((float)seconds));
        s.StartSequence(s.ViaStartedTwice((float)seconds));
        // The longer wait needs about 150 frames. The limit of 400 turns a sequence that never
        // resumes into a failed comparison instead of an endless loop.
        for (int i = 0; i < 400 && s.Steps.Count < 3; i++) rt.Tick(0.02);
        // 0.1 s at 0.02 s a frame is 5 frames and 3 s is 150. Rounding comes before the cast
        // because a quotient a hair below the whole number would be cut to one frame less.
        int expected = start + (int)Math.Round(seconds / 0.02);
        Assert.Equal(["nested " + expected, "started " + expected, "twice " + expected], s.Steps);
    }
}
