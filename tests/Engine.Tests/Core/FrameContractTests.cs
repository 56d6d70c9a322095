/*
 * Pins down what a frame does: how many physics steps it runs, what the clock reads inside them,
 * and when waits and sequences resume. Each test builds a Runtime with a scene made in code, ticks
 * it with chosen frame lengths and reads what a small Behaviour recorded. Probe is the usual
 * recorder, with Dwell and Caller for single cases. Time is read through static members, so a test
 * sets the time scale only after its own Runtime exists.
 */
using System.Collections;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Core;

/// <summary>Counts the calls of the frame and what the clock read during them.</summary>
public sealed class Probe : Behaviour
{
    public int FixedCalls, UpdateCalls;
    /// <summary>
    /// The -1 marks a call that never came, since no delta in these tests is negative.
    /// </summary>
    public float FixedDelta = -1, UpdateDelta = -1;
    public List<string> Events = new();

    protected internal override void OnStep() { FixedCalls++; FixedDelta = Time.DeltaTime; }
    protected internal override void Update() { UpdateCalls++; UpdateDelta = Time.DeltaTime; }
    protected internal override void OnGuiPass() => Events.Add("gui");

    public IEnumerator WaitGame(float s) { yield return new WaitGameSeconds(s); Events.Add("game-done"); }
    public IEnumerator WaitReal(float s) { yield return new WaitRealSeconds(s); Events.Add("real-done"); }
    public IEnumerator EndOfFrame() { yield return WaitFrameEnd.Instance; Events.Add("end-of-frame"); }

    /// <summary>
    /// Adds one "tick" each time it is resumed and never ends by itself, so a count that stops
    /// growing shows that the sequence was stopped.
    /// </summary>
    public IEnumerator Forever()
    {
        while (true)
        {
            Events.Add("tick");
            yield return null;
        }
    }
}

public class FrameContractTests
{
    /// <summary>
    /// The probe is created by the scene's factory and so is null until LoadSceneNow has run it.
    /// The setup action runs before that, when the Runtime exists but the scene does not. The
    /// caller must dispose the Runtime, which the tests do with a using on it.
    /// </summary>
    static (Runtime rt, Probe probe) Start(Action<Runtime>? setup = null)
    {
        var options = new RuntimeOptions();
        Probe? probe = null;
        options.CodeScenes["Test"] = _ => probe = new SceneObject("Probe").AddComponent<Probe>();
        var rt = new Runtime(options);
        setup?.Invoke(rt);
        rt.LoadSceneNow("Test");
        return (rt, probe!);
    }

    [Theory]
    // frame time, time scale, frames, physics steps expected over those frames
    [InlineData(0.02, 1.0, 10, 10)]
    [InlineData(1.0 / 60, 1.0, 60, 50)]
    [InlineData(0.05, 1.0, 4, 10)]
    [InlineData(0.1, 1.0, 3, 15)]
    [InlineData(0.02, 0.0001, 10000, 1)]
    [InlineData(0.02, 0.0001, 9999, 0)]
    [InlineData(1.0 / 60, 0.0001, 12000, 1)]
    [InlineData(1.0, 1.0, 1, 16)] // a stalled frame is capped at 1/3 s
    public void Physics_steps_follow_unscaled_time_times_the_time_scale(double frame, double scale, int frames, int steps)
    {
        var (rt, probe) = Start();
        using var run = rt;
        Time.TimeScale = (float)scale;
        // With a step of 0.02 s, 60 frames of 1/60 s make 1 s and so 50 steps. At scale 0.0001,
        // 10000 frames of 0.02 s add up to just one step, and 9999 fall short of it. The capped
        // frame of 1/3 s holds 16 whole steps.
        for (int i = 0; i < frames; i++) rt.Tick(frame);
        Assert.Equal(steps, probe.FixedCalls);
    }

    [Theory]
    // the length of the frame that ended with the load, of the frames after it; steps in the first and second frame after
    [InlineData(0.3, 0.1, 1, 5)]
    [InlineData(0.06, 0.06, 1, 3)]
    [InlineData(0.01, 0.02, 0, 1)]   // shorter than a step: it carries over as always
    public void The_frame_after_a_load_lives_through_at_most_one_step_not_the_loads_time(double loading, double after, int first, int second)
    {
        var (rt, _) = Start();
        using var run = rt;
        Scenes.Load("Test");
        rt.Tick(0.02);   // the load is applied at this frame's end; the host measures the frame with it
        // The load ran the factory again, so the probe Start returned is the earlier one and its
        // count would say nothing about the new scene.
        var probe = SceneObject.Find("Probe")!.GetComponent<Probe>()!;
        // A frame of 0.3 s would normally hold 15 steps, but only 1 is allowed here and the rest
        // is dropped: the next 0.1 s gives 5. A frame of 0.01 s gives none and is kept, so 0.02 s
        // more makes 0.03 s and one step.
        rt.Tick(loading);
        Assert.Equal(first, probe.FixedCalls);
        rt.Tick(after);
        Assert.Equal(first + second, probe.FixedCalls);
    }

    [Theory]
    [InlineData(0.05, 1.0)]
    [InlineData(1.0 / 60, 1.0)]
    [InlineData(0.02, 0.5)]
    public void Frame_time_reads_the_step_inside_physics_calls_and_the_scaled_frame_outside(double frame, double scale)
    {
        var (rt, probe) = Start();
        using var run = rt;
        Time.TimeScale = (float)scale;
        // Ten frames are enough for a step in each row: even 0.02 s at scale 0.5 adds up to 0.1 s,
        // or 5 steps.
        for (int i = 0; i < 10; i++) rt.Tick(frame);
        Assert.Equal(0.02f, probe.FixedDelta);
        Assert.Equal((float)(frame * scale), probe.UpdateDelta, 6);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    [Fact]
    public void Game_waits_crawl_at_a_tiny_time_scale_while_real_waits_do_not()
    {
        var (rt, probe) = Start();
        using var run = rt;
        Time.TimeScale = 0.0001f;
        probe.StartSequence("WaitGame", 3f);
        probe.StartSequence("WaitReal", 5f);
        for (int i = 0; i < 6000; i++) rt.Tick(1.0 / 60); // 100 real seconds
        Assert.Contains("real-done", probe.Events);
        Assert.DoesNotContain("game-done", probe.Events);
        Assert.True(Time.RealTime >= 99.99);
        // 100 real seconds at scale 0.0001 are 0.01 game seconds, far short of the 3 the game wait
        // needs, while the real wait of 5 is long over.
        Assert.InRange(Time.GameTime, 0.0099, 0.0101);
    }

    [Theory]
    [InlineData(1.0 / 60, 180)]
    [InlineData(0.02, 150)]
    [InlineData(0.05, 60)]
    public void A_game_wait_ends_on_the_frame_its_time_is_reached(double frame, int expectedFrame)
    {
        var (rt, probe) = Start();
        using var run = rt;
        probe.StartSequence("WaitGame", 3f);
        int endedAt = -1;
        // The expected frame is 3 s divided by the frame length, so 180, 150 or 60. Five spare
        // frames let a late end report its real frame, and a wait that never ends leaves -1.
        for (int i = 1; i <= expectedFrame + 5 && endedAt < 0; i++)
        {
            rt.Tick(frame);
            if (probe.Events.Contains("game-done")) endedAt = i;
        }
        Assert.Equal(expectedFrame, endedAt);
    }

    /// <summary>Sums what the physics steps report, as a parking dwell does, in float.</summary>
    sealed class Dwell : Behaviour
    {
        public float Sum;
        public int Steps, FirstOver = -1;

        protected internal override void OnStep()
        {
            Sum += Time.DeltaTime;
            Steps++;
            // The comparison is strict, and only the first step past 3 is kept.
            if (FirstOver < 0 && Sum > 3f) FirstOver = Steps;
        }
    }

    [Fact]
    public void A_dwell_summed_from_step_times_first_exceeds_three_seconds_on_step_151()
    {
        var options = new RuntimeOptions();
        Dwell? dwell = null;
        options.CodeScenes["Test"] = _ => dwell = new SceneObject("Zone").AddComponent<Dwell>();
        using var rt = new Runtime(options);
        rt.LoadSceneNow("Test");
        float after150 = 0;
        // The limit of 200 ends the loop if the sum never passes 3; FirstOver is then still -1 and
        // the last check fails.
        for (int i = 0; i < 200 && dwell!.FirstOver < 0; i++)
        {
            rt.Tick(0.02);
            if (dwell.Steps == 150) after150 = dwell.Sum;
        }
        // 150 float additions of 0.02f land just under 3 (2.9999979); the 151st step crosses.
        Assert.True(after150 < 3f, $"after 150 steps the sum is {after150:R}");
        Assert.Equal(2.9999979f, after150, 5);
        Assert.Equal(151, dwell!.FirstOver);
    }

    sealed class DrawMark : IEngineSystem
    {
        public readonly List<string> Log;
        public DrawMark(List<string> log) => Log = log;
        public void Draw() => Log.Add("draw");
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_and_the_gui_pass()
    {
        var (rt, probe) = Start(r => { });
        using var run = rt;
        // DrawMark writes into the probe's own list, so drawing, the GUI pass and the sequence end
        // up in one order that can be compared.
        rt.AddSystem(new DrawMark(probe.Events));
        rt.Tick(1.0 / 60);
        // Drops what the first frame logged, leaving only the frame in which the sequence waits.
        probe.Events.Clear();
        probe.StartSequence("EndOfFrame");
        rt.Tick(1.0 / 60);
        Assert.Equal(["draw", "gui", "end-of-frame"], probe.Events);
    }

    [Fact]
    public void Stop_by_name_ends_only_that_sequence()
    {
        var (rt, probe) = Start();
        using var run = rt;
        probe.StartSequence("Forever");
        probe.StartSequence("WaitGame", 0.5f);
        rt.Tick(0.1);
        probe.StopSequence("Forever");
        // Counted after the stop, so a single further resume would show. The ten frames below add
        // 1 s, enough for the other sequence's 0.5 s wait to end.
        int ticks = probe.Events.Count(e => e == "tick");
        for (int i = 0; i < 10; i++) rt.Tick(0.1);
        Assert.Equal(ticks, probe.Events.Count(e => e == "tick"));
        Assert.Contains("game-done", probe.Events);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_sequences_for_good()
    {
        var (rt, probe) = Start();
        using var run = rt;
        probe.StartSequence("Forever");
        probe.StartSequence("WaitGame", 0.2f);
        rt.Tick(0.1);
        int ticks = probe.Events.Count(e => e == "tick");
        probe.SceneObject.Switch(false);
        rt.Tick(0.1);
        probe.SceneObject.Switch(true);
        // These 0.5 s would let the 0.2 s wait finish if switching the object off had only paused
        // it.
        for (int i = 0; i < 5; i++) rt.Tick(0.1);
        // Two ticks after one frame are the run up to the first yield and one resume.
        Assert.Equal(2, ticks);
        Assert.Equal(ticks, probe.Events.Count(e => e == "tick"));
        Assert.DoesNotContain("game-done", probe.Events);
    }

    [Fact]
    public void A_sequence_on_an_inactive_object_does_not_start()
    {
        var (rt, probe) = Start();
        using var run = rt;
        probe.SceneObject.Switch(false);
        var c = probe.StartSequence("Forever");
        rt.Tick(0.1);
        // Starting on an inactive object still returns a handle rather than null, and it reads as
        // finished.
        Assert.True(c!.IsFinished);
        Assert.DoesNotContain("tick", probe.Events);
    }

    [Fact]
    public void Invoke_calls_after_game_seconds()
    {
        var options = new RuntimeOptions();
        Caller? caller = null;
        options.CodeScenes["Test"] = _ => caller = new SceneObject("C").AddComponent<Caller>();
        using var rt = new Runtime(options);
        rt.LoadSceneNow("Test");
        caller!.Invoke("Ring", 3f);
        int frames = 0;
        // 3 s at 60 frames a second is 180 frames. The limit of 1000 keeps a call that never comes
        // from looping forever.
        while (caller.Rang == 0 && frames < 1000) { rt.Tick(1.0 / 60); frames++; }
        Assert.Equal(180, frames);
        Assert.Equal(1, caller.Rang);
    }

    public sealed class Caller : Behaviour
    {
        public int Rang;
        public void Ring() => Rang++;
    }
}
