using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The recording of one load of the gameplay scene: from the frame after the load, each frame's length and fed input
/// (the keys, pointer, slider drags and button taps of the player or the autopilot), and every 0.1 s from START the
/// poses of the vehicle and what it tows. It ends once the won or failed panel is up; a run whose frames logged an
/// error is kept then too (or when the scene or the game ends first).
/// </summary>
sealed class Recording : IFrameRecorder
{
    readonly Runtime rt;
    readonly RunMeter meter;
    readonly InputTape.Record tape;
    readonly ReplayFile file;
    readonly List<(Transform Body, PoseTrack Track)> tracked = new();
    readonly Action<string> heard;
    bool faulted, done;

    public Recording(Runtime rt, GamePlay level, RunMeter meter)
    {
        this.rt = rt;
        this.meter = meter;
        tape = new InputTape.Record(rt.Input);
        file = new ReplayFile
        {
            Level = level.LevelIndex,
            Vehicle = SaveStore.GetInt(SaveKeys.CarNo),
            Paint = VehiclePaint.Describe(level.SceneObject),
            Night = SaveStore.GetInt(SaveKeys.NightMode),
            Steering = VehiclePhysics.SteeringWheelSteering ? 1 : VehiclePhysics.AccelerometerSteering ? 2 : 0,
            CabView = GamePlay.Run.CabView,
            Bindings = Controls.Current.Copy(),
            StepSeconds = Time.FixedDeltaTime,
            StepRemainder = rt.StepRemainder,
            InputStart = tape.Start,
        };
        foreach (var body in Ghost.Bodies(level)) tracked.Add((body.Transform, new PoseTrack(body.Path)));
        heard = line =>
        {
            if (!faulted && line.StartsWith("ERROR", StringComparison.Ordinal) && Runtime.Current == rt) faulted = true;
        };
        Log.LineWritten += heard;
        rt.UI.Tapped = w => tape.Tapped(w.SceneObject.Path);
    }

    public void Frame(double seconds, InputState input)
    {
        if (done) return;
        tape.Frame(seconds, input);
        // The panel is up over a scene standing still: the run is complete.
        if (meter.Over && Time.TimeScale <= OutcomePresenter.StandStill * 2) Finish(meter.Outcome);
    }

    public void AfterStep()
    {
        if (done || meter.StartStep < 0 || meter.Over) return;
        if ((meter.SinceStart - 1) % ReplayFile.PoseEvery != 0) return;
        foreach (var (body, track) in tracked)
        {
            track.Positions.Add(body.Position);
            track.Rotations.Add(body.Rotation);
        }
    }

    /// <summary>The scene is going before the panel came up: kept if the run was won or lost by then, or faulted.</summary>
    public void Abandon()
    {
        if (done) return;
        if (meter.Over) Finish(meter.Outcome);
        else if (faulted) Finish(RunOutcome.Fault);
        else Close();
    }

    void Finish(RunOutcome outcome)
    {
        Close();
        file.Outcome = outcome;
        file.StartStep = meter.StartStep;
        file.RunSteps = meter.RunSteps;
        file.Splits.AddRange(meter.Splits);
        file.Frames = tape.Frames;
        file.Tape = tape.Bytes();
        foreach (var (_, track) in tracked) file.Poses.Add(track);
        rt.Service<ReplaySession>().Finished(this, file, faulted);
    }

    void Close()
    {
        done = true;
        Log.LineWritten -= heard;
        rt.UI.Tapped = null;
        if (rt.Recorder == this) rt.Recorder = null;
    }
}
