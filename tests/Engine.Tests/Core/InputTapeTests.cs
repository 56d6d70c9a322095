/*
 * Records the input and frame times of a Runtime into an InputTape.Record and checks what an
 * InputTape.Reader gives back from its bytes. Start builds a runtime whose InputReader writes down
 * what it sees; Drive, or a test's own loop, sets input before each Tick while rt.Recorder is set.
 * For playback a TapePlayer sits in rt.Player: NextFrame takes a frame's length and input off the
 * tape, and Feed passes that input on. The frame count travels apart from the bytes, so a reader
 * needs both.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Core;

/// <summary>What a behaviour read of the input at each physics step and each frame.</summary>
public sealed class InputReader : Behaviour
{
    public readonly List<string> Seen = new();

    /// <summary>
    /// The first word tells step lines from frame lines in the tests. Invariant text, with R for
    /// single numbers, keeps different values apart whatever the machine's culture.
    /// </summary>
    protected internal override void OnStep() =>
        Seen.Add(FormattableString.Invariant($"step {Time.GameTime:R} {Input.Axis("Horizontal"):R} {Input.Axis("Vertical"):R} {Input.KeyHeld(KeyCode.Space)}"));

    protected internal override void Update() =>
        Seen.Add(FormattableString.Invariant(
            $"frame {Time.UnscaledDeltaTime:R} {Input.KeyPressed(KeyCode.W)} {Input.KeyReleased(KeyCode.W)} {Input.PointerPressed(0)} {Input.PointerHeld(1)} {Input.MousePosition} {Input.MouseScrollDelta:R} {Input.Acceleration} {Input.AxisRaw("Steer"):R}"));
}

/// <summary>Plays a tape at a set number of frames per host frame.</summary>
public sealed class TapePlayer(InputTape.Reader tape) : IFramePlayer
{
    public int PerHostFrame = 1;
    public int FramesFor(double hostSeconds) => PerHostFrame;
    FedInput? pending;

    public bool NextFrame(out double seconds)
    {
        bool more = tape.TryNext(out seconds, out var input);
        // At the tape's end nothing is left pending, so a Feed that follows leaves the input as it
        // is.
        pending = more ? input : null;
        return more;
    }

    public void Feed(InputState input)
    {
        if (pending != null) input.Feed(pending);
        // Cleared once used, so a second Feed before the next NextFrame does not repeat the same
        // input.
        pending = null;
    }
}

public class InputTapeTests
{
    static (Runtime Rt, InputReader Reader) Start()
    {
        var options = new RuntimeOptions();
        InputReader? reader = null;
        options.CodeScenes["Test"] = _ => reader = new SceneObject("Reader").AddComponent<InputReader>();
        var rt = new Runtime(options);
        rt.LoadSceneNow("Test");
        return (rt, reader!);
    }

    /// <summary>Uneven frames (a stall among them) with keys, a tap inside a frame, the pointer, the wheel, tilt and a pad axis.</summary>
    static void Drive(Runtime rt)
    {
        double[] frames = [1 / 60.0, 1 / 60.0, 0.031, 0.007, 0.5, 1 / 144.0];
        for (int f = 0; f < 240; f++)
        {
            Input.SetKeyState(KeyCode.W, f % 50 < 30);
            Input.SetKeyState(KeyCode.D, f % 70 > 40);
            // Down and up before the same Tick: the key is already released when frame 77 runs, so
            // a tape of end-of-frame key states alone would lose the tap.
            if (f == 77) { Input.SetKeyState(KeyCode.Space, true); Input.SetKeyState(KeyCode.Space, false); }
            Input.SetMouseButtonState(0, f % 33 < 4);
            Input.SetMouseButtonState(1, f > 200);
            if (f % 9 == 0) Input.SetMousePosition(new Vector2(f * 3.5f, 700 - f));
            if (f % 25 == 0) Input.AddScroll(f % 2 == 0 ? 1.5f : -1);
            if (f == 100) Input.SetAcceleration(new Vector3(0.3f, 0, -0.9f));
            if (f % 40 == 5) Input.SetAxis("Steer", (f - 120) / 120f);
            rt.Tick(frames[f % frames.Length]);
        }
    }

    [Fact]
    public void A_recorded_run_played_back_in_a_fresh_runtime_gives_every_frame_and_step_the_same_input_and_time()
    {
        var (live, liveReader) = Start();
        InputTape.Record tape;
        using (live)
        {
            live.Tick(0.013);   // recording starts part way into a physics step
            tape = new InputTape.Record(live.Input);
            // Kept by hand for the playback runtime, which has to begin at the same fraction of a
            // physics step; otherwise steps could fall in other frames than they did live.
            double remainder = live.StepRemainder;
            live.Recorder = tape;
            liveReader.Seen.Clear();
            Drive(live);
            live.Recorder = null;

            var bytes = tape.Bytes();
            Assert.True(bytes.Length < 2000, $"240 frames took {bytes.Length} bytes");
            var (again, againReader) = Start();
            using (again)
            {
                // Both must be put back before the first Tick, so that playback begins where
                // recording began.
                again.Input.LoadState(tape.Start);
                again.StepRemainder = remainder;
                var player = new TapePlayer(new InputTape.Reader(bytes, tape.Frames));
                again.Player = player;
                againReader.Seen.Clear();
                for (int f = 0; f < 240; f++) again.Tick(1 / 30.0);   // the host's own frame length plays no part
                string Times(List<string> seen) => string.Join("\n", seen.Where(l => l.StartsWith("step")).Select(l => l.Split(' ')[2..]));
                Assert.Equal(Times(liveReader.Seen), Times(againReader.Seen));
                // Frame lines are compared word for word, step lines only by their place, so both
                // runs need the same number of steps before each frame.
                Assert.Equal(liveReader.Seen.Select(l => l.StartsWith("step") ? "step" : l), againReader.Seen.Select(l => l.StartsWith("step") ? "step" : l));
            }
        }
    }

    [Theory]
    // recorded frames each host frame, host frames, recorded frames played, frames the scene moved
    [InlineData(0, 10, 0, 0)]
    [InlineData(1, 10, 10, 10)]
    [InlineData(2, 10, 20, 20)]
    [InlineData(4, 10, 40, 40)]
    [InlineData(4, 20, 50, 80)]   // past the tape's end the frames go on at the host's time
    public void A_player_holds_the_scene_still_or_plays_several_recorded_frames_in_one_host_frame(int perFrame, int hostFrames, int played, int frames)
    {
        var (rt, reader) = Start();
        using var run = rt;
        var tape = new InputTape.Record(rt.Input);
        rt.Recorder = tape;
        for (int f = 0; f < 50; f++) { Input.SetKeyState(KeyCode.W, f > 10); rt.Tick(0.02); }
        rt.Recorder = null;
        var replay = new InputTape.Reader(tape.Bytes(), tape.Frames);
        // FramesFor goes on returning perFrame after the tape runs out. In the last row 20 host
        // frames at 4 each make 80 frames: 50 come from the tape and 30 run without it. With 0 no
        // frame runs, so frame count and game time stand still.
        rt.Player = new TapePlayer(replay) { PerHostFrame = perFrame };
        int before = Time.FrameCount;
        double gameBefore = Time.GameTime;
        for (int f = 0; f < hostFrames; f++) rt.Tick(0.02);
        Assert.Equal(played, replay.Played);
        Assert.Equal(frames, Time.FrameCount - before);
        // Recorded and host frames are both 0.02 long, so one product covers them: 80 frames make
        // 1.6 seconds. Nine decimals absorb the rounding of repeated sums.
        Assert.Equal(frames * 0.02, Time.GameTime - gameBefore, 9);
    }

    [Fact]
    public void A_widget_tapped_by_code_is_on_the_frame_that_followed_the_tap()
    {
        var (rt, _) = Start();
        using var run = rt;
        var tape = new InputTape.Record(rt.Input);
        rt.Recorder = tape;
        for (int f = 0; f < 30; f++)
        {
            // Reported before Tick, so both taps belong to the frame about to run, number 12
            // counted from 0.
            if (f == 12) { tape.Tapped("/Canvas/Start"); tape.Tapped("/Canvas/Other"); }
            rt.Tick(0.02);
        }
        var reader = new InputTape.Reader(tape.Bytes(), tape.Frames);
        var tapped = new List<(int, string)>();
        for (int f = 0; reader.TryNext(out _, out var input); f++) foreach (var t in input.Taps) tapped.Add((f, t));
        Assert.Equal([(12, "/Canvas/Start"), (12, "/Canvas/Other")], tapped);
    }

    [Fact]
    public void A_damaged_tape_is_refused_whole_before_anything_plays()
    {
        var (rt, _) = Start();
        using var run = rt;
        var tape = new InputTape.Record(rt.Input);
        rt.Recorder = tape;
        Drive(rt);
        var bytes = tape.Bytes();
        // The intact bytes with the right count must load, which shows that the refusals below
        // come from the altered count or length.
        Assert.Equal(240, new InputTape.Reader(bytes, 240).Frames);
        Assert.Throws<InvalidDataException>(() => new InputTape.Reader(bytes, 239));
        Assert.Throws<InvalidDataException>(() => new InputTape.Reader(bytes, 241));
        Assert.Throws<InvalidDataException>(() => new InputTape.Reader(bytes[..(bytes.Length / 2)], 240));
        Assert.Throws<InvalidDataException>(() => rt.Input.LoadState(tape.Start[..^3]));
    }
}
