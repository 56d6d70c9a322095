/*
 * Builds a scene from text, loads it into a real Runtime and lets a test play it frame by frame.
 * The constructor composes the scene and a campaign table, writes the chosen level to the save
 * store, loads, and runs one frame, so a test begins with the level already set up. From there
 * MoveTruck, Tick and Seconds push the game forward, while the reading members look objects up by
 * path or search the captured log lines. Log, SaveStore and Time are reached as statics rather
 * than through the rig, so a rig has to be disposed before its log subscription goes away.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>
/// A small gameplay scene named "Furrowfield" (so the pause menu's reload comes back to it): a kinematic box truck
/// with the level controller and the upset detector, one level root whose route is a row of volumes along +x, a
/// water zone, an inside volume and a plain volume off to the sides, a pushed box with the finish detector, the
/// ticker, the pause menu and the steering slider. Frames are 0.02 s, one physics step each, so a test moves the
/// truck by hand and counts steps. "Loading" and "Main" are empty scenes to leave to.
/// </summary>
public sealed class LevelRig : IDisposable
{
    /// <summary>
    /// Passed to Runtime.Tick by both Tick and Seconds, so 50 frames make one second; changing it
    /// changes what every counted step in a test means.
    /// </summary>
    public const double Frame = 0.02;
    public Runtime Runtime { get; }
    /// <summary>
    /// Guarded by a lock on the list itself, taken by the capture handler for writing and by Lines
    /// for reading.
    /// </summary>
    readonly List<string> lines = new();
    /// <summary>
    /// Kept in a field so that Dispose can unsubscribe the very delegate the constructor
    /// subscribed.
    /// </summary>
    readonly Action<string> capture;

    /// <summary>
    /// The same place as the level's start point. The truck's box reaches 1 along x and 2 along z
    /// from here, and the nearest volume, the first step, begins at x = 38, so a truck here touches
    /// none of them.
    /// </summary>
    public static readonly Vector3 Clear = new(0, 1, 0);
    /// <summary>
    /// Spread along z, away from the route on x. Each volume reaches 2 from its centre and the
    /// truck 2 along z, so the truck must come within 4 of a centre on that axis to touch it. The
    /// pushed box waits at z = 260, between OtherAt and FinishAt and clear of both.
    /// </summary>
    public static readonly Vector3 WaterAt = new(0, 1, 100), InsideAt = new(0, 1, -100), OtherAt = new(0, 1, 200),
        FinishAt = new(0, 1, 300);
    /// <summary>
    /// Counts from zero while the scene's names count from one: StepAt(0) is x = 40 and belongs to
    /// P1, StepAt(1) is x = 80 and belongs to P2.
    /// </summary>
    public static Vector3 StepAt(int k) => new(40 * (k + 1), 1, 0);

    /// <param name="steps">tags of the route's volumes, in order (CheckPoints, CheckPoint2, Bus_Park, EndPoint)</param>
    public LevelRig(string[] steps, int level = 0, int clock = 60, int soundCheck = 0, string[]? messages = null,
        float tickerSpeed = 0.1f, bool failArmed = true, Action? beforeLoad = null)
    {
        // The lock keeps a line written on another thread from colliding with a reader copying the
        // list.
        capture = line => { lock (lines) lines.Add(line); };
        // Subscribed before the runtime exists, so errors from building it and from loading the
        // scene are captured too.
        Log.LineWritten += capture;
        var options = new RuntimeOptions();
        options.SceneTexts["Furrowfield"] = SceneText(steps, clock, messages ?? ["WELL DONE", "FAILED", "WATER!"], tickerSpeed, failArmed);
        options.SceneTexts["Loading"] = "object Nothing\n";
        options.SceneTexts["Main"] = "object Nothing\n";
        Runtime = new Runtime(options);
        // The campaign has to be in place before the scene loads, because level setup takes its
        // record from it. The clock argument reaches the level through this table.
        LevelDefinitions.Use(Runtime, Campaign(clock));
        // Saved before the load, since the scene reads its level while setting up. The beforeLoad
        // callback runs after both writes, so a test can use it to override them or to save more.
        SaveStore.SetInt(SaveKeys.LevelToPlay, level);
        SaveStore.SetInt(SaveKeys.SoundCheck, soundCheck);
        beforeLoad?.Invoke();
        Runtime.LoadSceneNow("Furrowfield");
        // One frame after the load, so a test's first reading sees a scene that has already run;
        // any count of frames starts after this one.
        Tick();
    }

    /// <summary>
    /// The shipped campaign's kinds, jobs, torques and vehicles with every level on the rig's one root and the given
    /// clock, and levels 20 to 30 as bare routes (past the shipped campaign). Its scene is not the
    /// rig's: the load-time check would refuse thirty-one levels on one root.
    /// </summary>
    static LevelDefinitions Campaign(int clock)
    {
        // Reads the content folder beside the test binaries, so jobs, torques and cameras follow
        // the real table instead of being repeated here.
        var shipped = LevelDefinitions.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder("scene RigCampaign /\n");
        // Runs to 30 inclusive, giving 31 levels. Where the shipped table has no such level, At
        // gives null and the fallbacks below apply: a route, an empty job, torque 6000 and the
        // pickup for both vehicles.
        for (int k = 0; k <= 30; k++)
        {
            var l = shipped.At(k);
            // Backslashes are doubled first; done last, that would also double the ones added for
            // quotes and line breaks. A job of two lines thus becomes one line with a backslash
            // and an n between its halves, as the table needs one line for each entry.
            string job = l == null ? "" : l.Job.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");
            // The invariant culture keeps a decimal point in numbers such as a camera height of
            // 4.5, whatever the machine's own culture.
            text.Append(inv, $"level {k}\n  kind {(l?.Kind ?? LevelKind.Route).ToString().ToLowerInvariant()}\n  job \"{job}\"\n");
            text.Append(inv, $"  torque {l?.Torque ?? 6000}\n  drives {(l?.Drives ?? PlayerVehicle.Pickup).ToString().ToLowerInvariant()}\n");
            text.Append(inv, $"  garage {(l?.Garage ?? PlayerVehicle.Pickup).ToString().ToLowerInvariant()}\n");
            // Pulls and camera are optional entries: their line is left out when the shipped level
            // has none, rather than written empty.
            if (l?.Pulls != null) text.Append(inv, $"  pulls {l.Pulls}\n");
            if (l?.Camera is { } cam) text.Append(inv, $"  camera {cam.Distance} {cam.Height}\n");
            // The finish view is decided by number alone, off for 0 to 9 and on from 10, so a test
            // picks its level index to get either case. Clock and price are the same for every
            // level.
            text.Append(inv, $"  finish-view {(k >= 10 ? "yes" : "no")}\n  clock {clock}\n  price 0\n");
            // Every level points at the single L0 of the scene text, so these three paths must
            // match the objects declared there.
            text.Append("  root /L0\n  start /L0/Start\n  park /L0/Park\n");
        }
        return LevelDefinitions.Parse("rig.table", text.ToString());
    }

    /// <summary>
    /// Returns the scene as indented text, where depth makes the parent. The literal's own margin
    /// is removed by the position of its closing quotes, so moving those quotes or one block shifts
    /// objects to another parent.
    /// </summary>
    static string SceneText(string[] steps, int clock, string[] messages, float tickerSpeed, bool failArmed)
    {
        // Writes a vector as three numbers with spaces between, so StepAt(0) becomes 40 1 0; the
        // invariant culture prevents decimal commas.
        string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X} {v.Y} {v.Z}");
        // Quotes a ticker message for the scene text, escaping backslashes first for the same
        // reason as the job text in Campaign.
        string Q(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";
        var route = new StringBuilder();
        // Only the first step starts active; the later ones are in the scene but hidden, so they
        // cannot be touched until something activates them.
        for (int k = 0; k < steps.Length; k++)
        {
            // After the margin is removed, four spaces remain before each object, one level deeper
            // than CheckPoints, which makes the volumes its children. The blank last line matters
            // as well: it ends the text with a line break, without which the next object would run
            // on from the IsTrigger line.
            route.Append($"""
                    object P{k + 1}
                      tag {steps[k]}
                      active {(k == 0 ? "true" : "false")}
                      position {V(StepAt(k))}
                      component BoxCollider
                        Size = 4 4 4
                        IsTrigger = true

                """);
        }
        // Without a route the arrow still needs its first target somewhere.
        if (steps.Length == 0) route.Append("  object P1\n");
        var inv = CultureInfo.InvariantCulture;
        // Doubled braces mark the inserted values. The route has two places below CheckPoints, of
        // which one is filled: with steps it nests inside CheckPoints, and with none the lone P1,
        // indented by two, becomes its sibling and CheckPoints stays childless. The truck is
        // written at z = -20 and Start at z = 0, so a truck found at Clear was put there by code.
        // Likewise L0, the lorries, the tanker and the farmer start inactive, so one that shows
        // was switched on during play.
        return $$"""
            template Volume
              component BoxCollider
                Size = 4 4 4
                IsTrigger = true
            template Label
              component UIRect
                SizeDelta = 200 40
              component Text
                Value = ""

            object Canvas
              component Canvas
              object Timer
                use Label
                component Text
                  Value = "--"
              object Count
                use Label
              object Objective
                use Label
              object Instruction
                component UIRect
              object UsedUi
                component UIRect
              object Text
                component UIRect
              object Check
                component UIRect
              object Complete
                active false
                component UIRect
                object Next
                  component UIRect
                object SaveNotice
                  component UIRect
                  component SaveTroubleNotice
                    Box = @./Box
                    Message = @./Box/Message
                  object Box
                    active false
                    component UIRect
                    object Message
                      component UIRect
                      component Text
                object Times
                  use Label
              object GameOver
                active false
                component UIRect
                object Reason
                  use Label
              object Paused
                active false
                component UIRect
                object Resume
                  component UIRect
                  component UIAnimation
                    Enabled = false
              object CanvasVehicle
                component UIRect
                object Steer
                  component UIRect
                object Tilt
                  active false
                  component UIRect
                object Both
                  active false
                  component UIRect
              object CanvasThird
                active false
                component UIRect
              object SliderBus
                active false
                component UIRect
                component TractorUpDown
                  SliderGame = @./Slider
                  Hand = @./Hand
                  KeysHint = @./KeysHint
                object Slider
                  component UIRect
                    SizeDelta = 400 50
                  component Slider
                    MinValue = -30
                    MaxValue = 30
                    WholeNumbers = true
                    Value = 0
                    OnPress += @/Canvas/SliderBus TractorUpDown.Down
                    OnRelease += @/Canvas/SliderBus TractorUpDown.DecIncSlider
                object Hand
                  component UIRect
                object KeysHint
                  use Label
                  component Text
                    RaycastTarget = false
              object Ticker
                use Label
                component ActiveText
                  textArea = @.
                  speed = {{tickerSpeed.ToString(inv)}}
                  strings = [{{string.Join(", ", messages.Select(Q))}}]
                  font = ["DejaVuSans-Bold", "DejaVuSans", "DejaVuSans-Bold"]
              component PauseGame
                Paused = @/Canvas/Paused
                SteerButton = @/Canvas/CanvasVehicle/Steer
                TiltButton = @/Canvas/CanvasVehicle/Tilt
                BothWaysButton = @/Canvas/CanvasVehicle/Both
                A1 = @/Canvas/Paused/Resume
                A2 = @/Canvas/Paused/Resume
                ThirdCanvas = @/Canvas/CanvasThird
                VehicleCanvas = @/Canvas/CanvasVehicle
              component PauseKey
                Pause = @/Canvas
                CanvasThird = @/Canvas/CanvasThird
                Blockers = [@/Canvas/Complete, @/Canvas/GameOver]

            object Lorry1
              active false
            object Lorry2
              active false
            object Lorry3
              active false
            object Tanker
              active false
            object Farmer
              active false
            object FarmerCam
              active false
            object ChaseCam

            object L0
              active false
              object Start
                position {{V(Clear)}}
              object Park
                position 7 1 7
                rotation 0 45 0
              object CheckPoints
            {{(steps.Length == 0 ? "" : route)}}
            {{(steps.Length == 0 ? route : "")}}
              object Water
                use Volume
                tag Water
                position {{V(WaterAt)}}
              object Inside
                use Volume
                tag inside
                position {{V(InsideAt)}}
              object Other
                use Volume
                position {{V(OtherAt)}}
              object CubeFinish
                use Volume
                tag CubeFinish
                position {{V(FinishAt)}}

            object Truck
              position 0 1 -20
              component BoxCollider
                Size = 2 2 4
              component PhysicsBody
                Kinematic = true
                UseGravity = false
              component VehiclePhysics
                PlayerControlled = false
              component GamePlay
                LevelCompletePanel = @/Canvas/Complete
                GameOverPanel = @/Canvas/GameOver
                InstructionPanel = @/Canvas/Instruction
                TimerText = @/Canvas/Timer
                CounterText = @/Canvas/Count
                JobText = @/Canvas/Objective
                Arrow = @./Arrow
                ChaseCamera = @/ChaseCam
                TopCamera = @./TopCam
                CabCamera = @./CabCam
                Walker = @/Farmer
                WalkerCamera = @/FarmerCam
                Driver = @./Driver
                CanvasThird = @/Canvas/CanvasThird
                CanvasVehicle = @/Canvas/CanvasVehicle
                PushSlider = @/Canvas/SliderBus
                Hitch = @./Hitch
                TowBar = @./TowHitch
                CameraView = @./FinishCam
                UsedUi = @/Canvas/UsedUi
                Text = @/Canvas/Text
                Check = @/Canvas/Check
              component LevelFail
                Armed = {{(failArmed ? "true" : "false")}}
                CanvasVehicle = @/Canvas/CanvasVehicle
                CanvasThird = @/Canvas/CanvasThird
                UsedUi = @/Canvas/UsedUi
                Text = @/Canvas/Text
                Check = @/Canvas/Check
                GameOverPanel = @/Canvas/GameOver
                Vehicle = @.
              object Arrow
              object TopCam
                active false
              object CabCam
                active false
              object Driver
              object FinishCam
                active false
              object Hitch
              object TowHitch
                active false

            object Pushed
              position 0 1 260
              component BoxCollider
                Size = 2 2 4
              component PhysicsBody
                Kinematic = true
                UseGravity = false
              component LevelComplete
                CanvasVehicle = @/Canvas/CanvasVehicle
                CanvasThird = @/Canvas/CanvasThird
                CompletePanel = @/Canvas/Complete
                UsedUi = @/Canvas/UsedUi
                Text = @/Canvas/Text
                Check = @/Canvas/Check
                CameraView = @/Truck/FinishCam
              object WheelFL
                position -1 -0.5 1.5
                component PhysicsWheel
              object WheelFR
                position 1 -0.5 1.5
                component PhysicsWheel
              object ModelFL
                position -1 -0.5 1.5
              object ModelFR
                position 1 -0.5 1.5
              component SliderSteering
                mainSlider = @/Canvas/SliderBus/Slider
                WheelFL = @./ModelFL
                WheelFR = @./ModelFR
                FL = @./WheelFL
                FR = @./WheelFR
            """;
    }

    // ---- running ----

    public void Tick(int frames = 1)
    {
        // Zero frames runs nothing, which lets MoveTruck place the truck without advancing the
        // game.
        for (int k = 0; k < frames; k++) Runtime.Tick(Frame);
    }

    /// <summary>Runs whole frames until this much more game time has passed.</summary>
    public void Seconds(double s)
    {
        // The target is set once from game time, and the small tolerance absorbs rounding in the
        // summed frames, which could otherwise cost one extra frame. Seconds(1) runs 50 frames and
        // Seconds(0.03) runs 2. Call it only while game time advances, since the loop ends on that
        // clock and not on a frame count.
        double until = Time.GameTime + s;
        while (Time.GameTime < until - 1e-9) Runtime.Tick(Frame);
    }

    /// <summary>Puts the truck at a place; the next physics step sees it there.</summary>
    public void MoveTruck(Vector3 to, int frames = 1)
    {
        // Sets the position outright instead of driving, so nothing between the old and the new
        // place is touched on the way.
        Truck.Transform.Position = to;
        Tick(frames);
    }

    // ---- reading ----

    public SceneObject Find(string path) => Runtime.FindByPath(path) ?? throw new Xunit.Sdk.XunitException("no object at " + path);
    /// <summary>
    /// Takes the parents into account: an object that is itself active reads false under a hidden
    /// panel. A wrong path throws in Find instead of passing for inactive.
    /// </summary>
    public bool Active(string path) => Find(path).ActiveInTree;
    public string TextAt(string path) => Find(path).GetComponent<Text>()!.Value;
    /// <summary>
    /// Looked up afresh on each use, as are the members below, so after a scene reload they give
    /// the new objects and not ones held from the old scene.
    /// </summary>
    public SceneObject Truck => Find("/Truck");
    public GamePlay Play => Truck.GetComponent<GamePlay>()!;
    public LevelFail Fail => Truck.GetComponent<LevelFail>()!;
    /// <summary>Where this rig's run says the level stands.</summary>
    public LevelRun Run => Runtime.Service<LevelRun>();
    public RunPhase Phase => Run.Phase;
    public PauseGame Pause => Find("/Canvas").GetComponent<PauseGame>()!;
    public ActiveText Ticker => Find("/Canvas/Ticker").GetComponent<ActiveText>()!;
    public string TickerText => TextAt("/Canvas/Ticker");
    public string Counter => TextAt("/Canvas/Count");
    public string Clock => TextAt("/Canvas/Timer");
    /// <summary>
    /// Comes from the save store and not from the scene, so it shows what has been banked rather
    /// than what a label says.
    /// </summary>
    public int Coins => SaveStore.GetInt(SaveKeys.TotalCoins);
    public Slider Slider => Find("/Canvas/SliderBus/Slider").GetComponent<Slider>()!;

    /// <summary>
    /// Hands out a copy made under the lock, so a test can go through it while logging continues.
    /// </summary>
    public string[] Lines() { lock (lines) return lines.ToArray(); }
    /// <summary>
    /// Compares line ends, so a test names the message without whatever the log puts in front of
    /// it; a longer line with the same ending counts too.
    /// </summary>
    public int Count(string line) => Lines().Count(l => l.EndsWith(line, StringComparison.Ordinal));
    public string[] Errors() => Lines().Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        // The event is static and would otherwise keep this rig alive and feed it the lines of
        // later tests. Unsubscribing first also means that lines written while the runtime shuts
        // down are not captured.
        Log.LineWritten -= capture;
        Runtime.Dispose();
    }
}
