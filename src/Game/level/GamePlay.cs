using System.Collections;
using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The level controller, on the driven vehicle (beside its vehicle-physics component and rigid body). When first
/// enabled it sets the level up from "the level to play": shows that level's root, applies the level table,
/// places the vehicle on the start point, loads the clock and the route. While the level runs it hands the trigger
/// volumes the vehicle meets to its parts (route, parking, water, cab view), and every win and loss to the
/// <see cref="OutcomePresenter"/>; the run's <see cref="LevelRun"/> says where the level stands.
/// </summary>
public class GamePlay : Behaviour
{
    // ---- scene references ----
    public SceneObject? LevelCompletePanel;
    public SceneObject? GameOverPanel;
    public SceneObject? InstructionPanel;
    public Text? TimerText;
    public Text? CounterText;
    public Text? JobText;
    public SceneObject? Arrow;
    public SceneObject? ChaseCamera;
    public SceneObject? TopCamera, CabCamera;
    /// <summary>The driver walking on foot, and his camera.</summary>
    public SceneObject? Walker, WalkerCamera;
    /// <summary>The driver seated in the vehicle.</summary>
    public SceneObject? Driver;
    public SceneObject? CanvasThird, CanvasVehicle;
    /// <summary>The steering slider of a push level.</summary>
    public SceneObject? PushSlider;
    /// <summary>The vehicle's own hitch, and the coupling a pull level switches on.</summary>
    public SceneObject? Hitch, TowBar;
    public SceneObject? CameraView, UsedUi, Text, Check;

    /// <summary>Seconds the vehicle must stay in a parking zone before it is parked.</summary>
    public const float ParkingDwell = 3f;

    /// <summary>The level being played (its index).</summary>
    public int LevelIndex { get; private set; }

    public RouteProgress Route { get; } = new();
    public LevelClock Clock { get; } = new();
    public WaterHazard Water { get; } = new();
    public CabView Cameras { get; } = new();

    /// <summary>The run's state of the level: its phase and the cab view.</summary>
    public static LevelRun Run => LevelRun.Current;

    /// <summary>Where the level stands (scripts read it from the controller).</summary>
    public RunPhase Phase => Run.Phase;

    /// <summary>The vehicle is in water and the countdown runs (scripts read it from the controller).</summary>
    public bool InWater => Water.InWater;

    /// <summary>Seconds gathered in parking zones towards the next parking (kept between visits).</summary>
    public float ParkingTime => parkedFor;

    float parkedFor;
    SceneObject? parked;
    bool setUp;

    /// <summary>The level controller of the running level (the one on the driven vehicle), if any; each run has its own.</summary>
    public static GamePlay? Live
    {
        get => Runtime.Current?.FindService<LiveLevel>()?.Controller;
        private set { if (Runtime.Current is { } rt) rt.Service<LiveLevel>().Controller = value; }
    }

    /// <summary>Where a run keeps its live level controller.</summary>
    sealed class LiveLevel { public GamePlay? Controller; }

    static readonly WaitGameSeconds OneSecond = new(1), TwoSeconds = new(2), ThreeSeconds = new(3);

    /// <summary>The rigid body of the vehicle this controller sits on.</summary>
    public PhysicsBody? Body => GetComponent<PhysicsBody>();

    OutcomeScreens Screens(SceneObject? panel) => new(UsedUi, Text, Check, CanvasVehicle, CanvasThird, panel);

    /// <summary>
    /// Registration happens at each enabling, because OnDisable gives it up, but the set-up runs
    /// only the first time, so switching the vehicle off and on keeps the progress made.
    /// </summary>
    protected override void OnEnable()
    {
        Live = this;
        if (setUp) return;
        setUp = true;
        SetUp();
    }

    protected override void OnDisable()
    {
        // Clears the registration only if it is still this controller's; another one may have
        // registered itself in the meantime.
        if (Live == this) Live = null;
    }

    static int LevelToPlay => SavedValues.LevelToPlay;

    // ---- what the level's definition gives: its root, clock, start and park points ----

    static LevelDefinition Definition(int level) => LevelDefinitions.Current[level];

    /// <summary>An object the level definitions name; the load checked that each is there.</summary>
    static SceneObject Place(string path) =>
        Runtime.Current!.FindByPath(path) ?? throw new InvalidOperationException("no " + path + " in the scene");

    // ---- set-up ----

    void SetUp()
    {
        Time.TimeScale = 1f;
        LevelIndex = LevelToPlay;
        AdsScript.instance?.ShowBanner("TopLeft");
        Run.Begin();
        Route.ArrowOn = true;
        Log.Info("level is " + LevelIndex.ToString(CultureInfo.InvariantCulture));
        for (int k = 0; k <= LevelIndex; k++) Place(Definition(k).Root).Switch(false);
        InstructionPanel!.Switch(true);
        var level = Definition(LevelIndex);
        ApplyDefinition(level);
        var start = Place(level.Start).Transform;
        Transform.Position = start.Position;
        Transform.Rotation = start.Rotation;
        Body?.Stop();
        var vp = GetComponent<VehiclePhysics>();
        vp?.ForgetMotion();
        // The vehicle waits while the job is read: driving off before the clock starts would be free time.
        if (vp != null) vp.PlayerControlled = false;
        Place(level.Root).Switch(true);
        Clock.SecondsLeft = level.Clock;
        Route.Target = SceneObject.Find("P1") ?? throw new InvalidOperationException("no active object named P1 (the arrow's first target)");
        var checkpoints = SceneObject.Find("CheckPoints") ?? throw new InvalidOperationException("no active object named CheckPoints");
        Route.Load(checkpoints, CounterText!);
    }

    void ApplyDefinition(LevelDefinition level)
    {
        JobText!.Value = level.Job;
        GetComponent<VehiclePhysics>()!.EngineTorque = level.Torque;
        if (level.Kind == LevelKind.Pull)
        {
            Place("/" + level.Pulls).Switch(true);
            Hitch!.Switch(false);
            TowBar!.Switch(true);
        }
        else if (level.Kind == LevelKind.Push) PushSlider!.Switch(true);
    }

    /// <summary>The step to reach next, while one is left.</summary>
    public SceneObject? CurrentStep => Route.Current;

    // ---- per frame ----

    protected override void Update()
    {
        if (Route.ArrowOn && Arrow != null && Arrow.ActiveInTree && Route.Target != null) Arrow.Transform.LookAt(Route.Target.Transform.Position);
        if (Run.IsOver) StopSequence(nameof(RunClock));
    }

    // ---- trigger volumes ----

    protected override void OnVolumeEnter(Collider other)
    {
        var volume = other.SceneObject;
        if (volume.HasTag("CheckPoints")) EnterCheckpoint(volume);
        else if (volume.HasTag("CheckPoint2")) EnterUnguidedCheckpoint(volume);
        else if (volume.HasTag("EndPoint")) EnterEndPoint(volume);
        else if (volume.HasTag("Water") && Water.Enter(this, () => StartSequence(nameof(Failed)))) parkedFor = 0;
    }

    void EnterCheckpoint(SceneObject volume)
    {
        if (Route.Reached >= Route.Total) return;
        SceneObject.Destroy(volume);
        Route.Count();
        SceneObject.Destroy(Route.Current);
        if (Route.Advance() is { } next) Route.Target = next;
    }

    /// <summary>A checkpoint after which the player finds the way alone: the arrow goes for the rest of the level.</summary>
    void EnterUnguidedCheckpoint(SceneObject volume)
    {
        Route.ArrowOn = false;
        Route.Count();
        SceneObject.Destroy(volume);
        Arrow?.Switch(false);
        Route.Advance();
    }

    void EnterEndPoint(SceneObject volume)
    {
        Route.Count();
        SceneObject.Destroy(volume);
        StartSequence(nameof(Complete));
    }

    protected override void OnVolumeStay(Collider other)
    {
        var volume = other.SceneObject;
        // A zone completed earlier in this frame is still there until the frame ends; it counts once.
        if (!volume.HasTag("Bus_Park") || volume.IsDestroyed || volume == parked) return;
        parkedFor += Time.DeltaTime;
        if (parkedFor <= ParkingDwell) return;
        var park = Place(Definition(LevelToPlay).Park).Transform;
        Transform.Position = park.Position;
        Transform.Rotation = park.Rotation;
        GetComponent<VehiclePhysics>()?.ForgetMotion();
        OutcomePresenter.Freeze(Body);
        Route.Count();
        SceneObject.Destroy(volume);
        parked = volume;
        Arrow?.Switch(false);
        Route.Advance();
        Run.MoveTo(RunPhase.Parked);
        StartSequence(nameof(GetOut));
    }

    protected override void OnVolumeLeave(Collider other)
    {
        if (Cameras.Leave(other.SceneObject, ChaseCamera, TopCamera, CabCamera)) StartSequence(nameof(RearmCabView));
        Water.Leave(this);
    }

    IEnumerator GetOut()
    {
        yield return TwoSeconds;
        Driver?.Switch(false);
        Walker?.Switch(true);
        WalkerCamera?.Switch(true);
        CanvasVehicle?.Switch(false);
        CanvasThird?.Switch(true);
        Run.MoveTo(RunPhase.OnFoot);
        yield return OneSecond;
    }

    IEnumerator RearmCabView()
    {
        yield return TwoSeconds;
        Cameras.Rearm();
    }

    // ---- clock and outcomes ----

    /// <summary>The instruction panel's close button: the clock starts.</summary>
    public void InstExit()
    {
        InstructionPanel!.Switch(false);
        var vp = GetComponent<VehiclePhysics>();
        if (vp != null) vp.PlayerControlled = true;
        Run.MoveTo(RunPhase.Driving);
        Run.StartClock(Time.GameTime);
        StartSequence(nameof(RunClock));
    }

    IEnumerator RunClock() => Clock.Countdown(() => TimerText, OnGameOver);

    /// <summary>The level is lost on time.</summary>
    public void OnGameOver()
    {
        Clock.TimedOut = true;
        StartSequence(nameof(Failed));
    }

    IEnumerator Complete()
    {
        OutcomePresenter.Freeze(Body);
        Arrow?.Switch(false);
        CameraView?.Switch(true);
        StopSequence(nameof(RunClock));
        yield return OutcomePresenter.Win(Screens(LevelCompletePanel), paid: false);
    }

    IEnumerator Failed() =>
        OutcomePresenter.Lose(Screens(GameOverPanel), () => Body, ThreeSeconds, TwoSeconds,
            cause: () => Clock.TimedOut ? FailCause.OutOfTime : FailCause.InWater,
            hasCause: () => Water.InWater || Clock.TimedOut);

    // ---- buttons ----

    /// <summary>The camera button: chase, top, cab, and round again.</summary>
    public void CameraChange() => Cameras.Cycle(ChaseCamera, TopCamera, CabCamera);
}
