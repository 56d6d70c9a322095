using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Plays a replay's frames into the gameplay scene in place of the devices, so the run goes through the same input
/// path (keys, pointer, buttons, slider) to the same checkpoints, time and outcome. The viewer's own keys and pointer
/// only work the replay's controls: Space pauses, 1, 2 and 4 (or the bar's buttons) set the speed, C switches the
/// camera, Escape leaves. At the tape's end it says whether the replay ran as its run did; past the end the viewer's
/// input reaches the scene again (the panel's buttons).
/// </summary>
public sealed class ReplayPlayer : IFramePlayer
{
    readonly Runtime rt;
    readonly ReplaySession session;
    internal ReplaySession Session => session;
    readonly InputTape.Reader tape;
    // The viewer's input as the devices, a script or a test feed it; what the player last put in the input; what is there now.
    readonly FedInput live = new(), lastPut = new(), fedNow = new();
    /// <summary>Keys and the pointer that went down since the controls last looked, and where the pointer went down.</summary>
    readonly List<KeyCode> wentDown = new();
    bool pointerWentDown;
    System.Numerics.Vector2 pointerDownAt;
    FedInput? pending;
    bool reported, closed;

    public ReplayFile File { get; }
    public RunMeter Meter { get; }
    public bool QuitWhenLeft { get; }
    public int Speed { get; private set; } = 1;
    public bool Paused { get; private set; }
    public bool Over => tape.Over;
    /// <summary>Recorded frames played so far.</summary>
    public int Played => tape.Played;
    /// <summary>Seconds of the replay's run played so far, and its whole length, from START.</summary>
    public double Seconds => Meter.RunSteps * File.StepSeconds;
    /// <summary>What the end of the tape found, once it was reached: null while playing.</summary>
    public string? Result { get; private set; }
    public bool Matched { get; private set; }

    /// <summary>The replay controls' bar, where the viewer's pointer works them.</summary>
    internal ReplayControls? Controls;

    internal ReplayPlayer(Runtime rt, ReplayFile file, RunMeter meter, bool quitWhenLeft, ReplaySession session)
    {
        this.rt = rt;
        this.session = session;
        File = file;
        Meter = meter;
        QuitWhenLeft = quitWhenLeft;
        // The file was checked when it was read; decoding it whole now is the last check before anything moves.
        tape = new InputTape.Reader(file.Tape, file.Frames);
        rt.Input.ReadFed(live);
        rt.Input.LoadState(file.InputStart);
        rt.Input.ReadFed(lastPut);
        rt.StepRemainder = file.StepRemainder;
        GamePlay.Run.CabView = file.CabView;
        VehiclePhysics.UseSteering(wheel: file.Steering == 1, tilt: file.Steering == 2);
        VehiclePaint.Apply(file.Paint);
        // The tape holds keys; they drive as they did only through the bindings they were pressed under.
        Furrowfield.Game.Controls.StandIn(file.Bindings);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"replay: level {file.Level + 1}, {Describe(file.Outcome)} in {file.Seconds:0.00} s, {file.Frames} frames, recorded {file.RecordedAt:yyyy-MM-dd HH:mm} UTC"));
        var go = new SceneObject("Replay");
        Controls = go.AddComponent<ReplayControls>();
        Controls.Player = this;
    }

    static string Describe(RunOutcome o) => o switch { RunOutcome.Won => "won", RunOutcome.Lost => "lost", RunOutcome.Fault => "faulted", _ => "unfinished" };

    public int FramesFor(double hostSeconds)
    {
        if (closed) return 1;
        // What the viewer's devices (or a script, or a test) fed since the last recorded frame is theirs; it and what
        // they held before go back in before the devices are read again.
        Merge(rt.Input);
        rt.Input.Feed(live);
        CopyTo(live, lastPut);
        live.Scroll = 0;
        Controls?.Work(wentDown, pointerWentDown, pointerDownAt);
        wentDown.Clear();
        pointerWentDown = false;
        if (tape.Over) { ReportEnd(); return 1; }
        return Paused ? 0 : Speed;
    }

    public bool NextFrame(out double seconds)
    {
        if (!closed && tape.TryNext(out seconds, out var input)) { pending = input; return true; }
        seconds = 0;
        pending = null;
        return false;
    }

    public void Feed(InputState input)
    {
        Merge(input);
        if (pending == null) input.ReadFed(lastPut);
        else
        {
            input.Feed(pending);
            CopyTo(pending, lastPut);
            // What held the input from the game when it was recorded (a full-screen ad) does not come back in a replay.
            if (pending.Captured && input.CapturedBy == null) input.Capture(this);
            else if (!pending.Captured && input.CapturedBy == this) input.Release(this);
            foreach (var path in pending.Taps)
                if (rt.FindByPath(path)?.GetComponent<Widget>() is { } widget) widget.Tap();
        }
        pending = null;
    }

    public void TogglePause() => Paused = !Paused;
    public void SetSpeed(int x) { Speed = x is 2 or 4 ? x : 1; Paused = false; }
    public void SwitchCamera() => GamePlay.Live?.CameraChange();

    /// <summary>Leaves the replay: the game ends (a replay from the command line) or goes to the level choice.</summary>
    public void Leave()
    {
        Log.Info("replay left");
        bool quit = QuitWhenLeft;
        session.StopPlaying();
        if (quit) { Application.Quit(Matched || !tape.Over ? ExitCodes.Ok : ExitCodes.ExpectationFailed); return; }
        PauseGame.IsNextLevelButtonClick = true;
        Time.TimeScale = 1f;
        Scenes.Load("Main");
    }

    void ReportEnd()
    {
        if (reported) return;
        reported = true;
        // Past the end the viewer's keys reach the scene, through the viewer's own bindings.
        Furrowfield.Game.Controls.StandIn(null);
        var f = File;
        Matched = Meter.Outcome == f.Outcome && Meter.RunSteps == f.RunSteps && Meter.Splits.SequenceEqual(f.Splits);
        var inv = CultureInfo.InvariantCulture;
        Result = string.Create(inv, $"{Describe(Meter.Outcome)} in {Meter.RunSteps * f.StepSeconds:0.00} s, {Meter.Splits.Count} checkpoints");
        if (Matched) Log.Info("replay over: " + Result + ", as recorded");
        else Log.Error(string.Create(inv,
            $"replay over: {Result}; the run was {Describe(f.Outcome)} in {f.Seconds:0.00} s, {f.Splits.Count} checkpoints: it did not play as recorded"));
        // Headless there is nobody to leave it: the replay ends the game, saying how it went.
        if (QuitWhenLeft && !Application.HasWindow) Application.Quit(Matched ? ExitCodes.Ok : ExitCodes.ExpectationFailed);
    }

    /// <summary>The replay's scene is going (the viewer chose a panel button past the end).</summary>
    public void SceneLeft() => session.StopPlaying();

    public void Close()
    {
        closed = true;
        Furrowfield.Game.Controls.StandIn(null);
        rt.Input.Release(this);
        Controls = null;
    }

    /// <summary>Takes into the viewer's input whatever was fed since the player last put input in, noting what went down.</summary>
    void Merge(InputState input)
    {
        input.ReadFed(fedNow);
        var now = fedNow;
        var fed = lastPut;
        for (int i = 0; i < now.Keys.Length; i++)
            if (now.Keys[i] != fed.Keys[i])
            {
                live.Keys[i] = now.Keys[i];
                if (now.Keys[i]) wentDown.Add((KeyCode)i);
            }
        for (int i = 0; i < 3; i++) if (now.Pointer[i] != fed.Pointer[i]) live.Pointer[i] = now.Pointer[i];
        if (now.PointerPosition != fed.PointerPosition) live.PointerPosition = now.PointerPosition;
        if (now.Pointer[0] && !fed.Pointer[0]) { pointerWentDown = true; pointerDownAt = live.PointerPosition; }
        if (now.Scroll != 0) live.Scroll = now.Scroll;
        if (now.Acceleration != fed.Acceleration) live.Acceleration = now.Acceleration;
        foreach (var kv in now.Axes)
            if (!fed.Axes.TryGetValue(kv.Key, out float v) || v != kv.Value) live.Axes[kv.Key] = kv.Value;
    }

    static void CopyTo(FedInput from, FedInput to)
    {
        Array.Copy(from.Keys, to.Keys, from.Keys.Length);
        Array.Copy(from.Pointer, to.Pointer, 3);
        to.PointerPosition = from.PointerPosition;
        to.Scroll = from.Scroll;
        to.Acceleration = from.Acceleration;
        to.Captured = from.Captured;
        to.Axes.Clear();
        foreach (var kv in from.Axes) to.Axes[kv.Key] = kv.Value;
    }
}
