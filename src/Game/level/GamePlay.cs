using System.Collections;
using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The level controller, on the driven vehicle (beside its vehicle-physics component and rigid body). When first
/// enabled it sets the level up from "the level to play": shows that level's root, applies the level table,
/// places the vehicle on the start point, loads the clock and collects the checkpoints. While the level runs it
/// reacts to the trigger volumes the vehicle meets (checkpoints, parking, final point, water, inside view), runs
/// the clock and the outcome sequences, and answers the in-level buttons.
/// </summary>
public class GamePlay : Behaviour
{
    // ---- scene references ----
    public SceneObject? LevelCompletePanel;
    public SceneObject? GameOverPanel;
    public SceneObject? NextBtn;
    public SceneObject? InstructionPanel;
    public Text? TimerText;
    public Text? CheckText;
    public Text? InsText;
    public SceneObject? Arrow;
    public SceneObject? ster, tillt;
    public SceneObject? VehicleCamera;
    public SceneObject? Camera1, Camera2;
    public SceneObject? ThirdPerson, ThirdCamera;
    public SceneObject? TractorPerson;
    public SceneObject? CanvasThird, CanvasVehicle;
    public SceneObject? SliderBus;
    public SceneObject? join1, join2;
    public SceneObject? CameraView, UsedUi, Text, Check;

    // ---- designer-exposed values ----
    public int cam;
    public float time;
    public bool insideFlag = true;
    public bool waterText = true;
    public bool insideFlag2 = true;
    public bool triggerCheck;
    public bool triggerCheck1;

    // ---- set by the code ----
    public int LevelTime;
    public int LevelCheck;
    public SceneObject?[] CheckPoint = [];
    public int i;
    public int TotalCheckPoints;
    public SceneObject? CPs;
    public int counter;
    public int count;
    public SceneObject? target;
    public bool ArrowOn = true;

    /// <summary>The inside (cab) view is on; survives a reload of the scene.</summary>
    public static bool Inside;
    /// <summary>Stops the level clock; set by every outcome sequence, cleared by set-up.</summary>
    public static bool StopCo;

    /// <summary>Coins a won level pays.</summary>
    public const int LevelReward = 833;

    TimedSequence? waterCountdown;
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

    static readonly WaitGameSeconds OneSecond = new(1), TwoSeconds = new(2), ThreeSeconds = new(3),
        FourSeconds = new(4), FiveSeconds = new(5);

    /// <summary>The rigid body of the vehicle this controller sits on.</summary>
    public PhysicsBody? Body => GetComponent<PhysicsBody>();

    protected override void OnEnable()
    {
        Live = this;
        if (setUp) return;
        setUp = true;
        SetUp();
    }

    protected override void OnDisable()
    {
        if (Live == this) Live = null;
    }

    static int LevelToPlay => SaveStore.GetInt(SaveKeys.LevelToPlay);

    void SetUp()
    {
        Time.TimeScale = 1f;
        LevelCheck = LevelToPlay;
        AdsScript.instance?.ShowBanner("TopLeft");
        StopCo = false;
        ArrowOn = true;
        Log.Info("level is " + LevelCheck.ToString(CultureInfo.InvariantCulture));
        var levels = LevelDefinitions.Current;
        for (int k = 0; k <= LevelCheck; k++) Place(levels[k].Root).Switch(false);
        InstructionPanel!.Switch(true);
        var level = levels[LevelCheck];
        SetLevel(level);
        var start = Place(level.Start).Transform;
        Transform.Position = start.Position;
        Transform.Rotation = start.Rotation;
        Body?.Stop();
        var vp = GetComponent<VehiclePhysics>();
        vp?.ForgetMotion();
        // The vehicle waits while the job is read: driving off before the clock starts would be free time.
        if (vp != null) vp.PlayerControlled = false;
        Place(level.Root).Switch(true);
        LevelTime = level.Clock;
        target = SceneObject.Find("P1") ?? throw new InvalidOperationException("no active object named P1 (the arrow's first target)");
        GetAllCheckpoints();
        ShowCounter();
    }

    void SetLevel(LevelDefinition level)
    {
        InsText!.Value = level.Job;
        GetComponent<VehiclePhysics>()!.EngineTorque = level.Torque;
        if (level.Kind == LevelKind.Pull)
        {
            Place("/" + level.Pulls).Switch(true);
            join1!.Switch(false);
            join2!.Switch(true);
        }
        else if (level.Kind == LevelKind.Push) SliderBus!.Switch(true);
    }

    /// <summary>An object the level definitions name; the load checked that each is there.</summary>
    static SceneObject Place(string path) =>
        Runtime.Current!.FindByPath(path) ?? throw new InvalidOperationException("no " + path + " in the scene");

    void GetAllCheckpoints()
    {
        CPs = SceneObject.Find("CheckPoints") ?? throw new InvalidOperationException("no active object named CheckPoints");
        TotalCheckPoints = count = CPs.Transform.ChildCount;
        Log.Info("chechpointCount " + TotalCheckPoints.ToString(CultureInfo.InvariantCulture));
        CheckPoint = new SceneObject?[TotalCheckPoints];
        for (int k = 0; k < TotalCheckPoints; k++) CheckPoint[k] = CPs.Transform.GetChild(k).SceneObject;
    }

    void ShowCounter() =>
        CheckText!.Value = counter.ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);

    void CounterUpdate()
    {
        counter += 1;
        ShowCounter();
    }

    /// <summary>The step to reach next, while one is left.</summary>
    public SceneObject? CurrentStep => i < CheckPoint.Length ? CheckPoint[i] : null;

    // ---- per frame ----

    protected override void Update()
    {
        if (ArrowOn && Arrow != null && Arrow.ActiveInTree && target != null) Arrow.Transform.LookAt(target.Transform.Position);
        if (StopCo) StopSequence("TimerCo");
    }

    // ---- trigger volumes ----

    protected override void OnVolumeEnter(Collider other)
    {
        var volume = other.SceneObject;
        if (volume.HasTag("CheckPoints")) EnterCheckpoint(volume);
        else if (volume.HasTag("CheckPoint2")) EnterCheckpoint2(volume);
        else if (volume.HasTag("EndPoint")) EnterEndPoint(volume);
        else if (volume.HasTag("Water")) EnterWater();
    }

    void EnterCheckpoint(SceneObject volume)
    {
        if (i >= CheckPoint.Length) return;
        SceneObject.Destroy(volume);
        CounterUpdate();
        SceneObject.Destroy(CheckPoint[i]);
        i += 1;
        if (i >= TotalCheckPoints)
        {
            Log.Info("AllCollected");
            return;
        }
        target = CheckPoint[i];
        CheckPoint[i]!.Switch(true);
    }

    void EnterCheckpoint2(SceneObject volume)
    {
        ArrowOn = false;
        CounterUpdate();
        SceneObject.Destroy(volume);
        Arrow?.Switch(false);
        i += 1;
        if (i >= TotalCheckPoints)
        {
            Log.Info("AllCollected");
            return;
        }
        CheckPoint[i]!.Switch(true);
    }

    void EnterEndPoint(SceneObject volume)
    {
        CounterUpdate();
        SceneObject.Destroy(volume);
        StartSequence("Complete");
    }

    void EnterWater()
    {
        if (!waterText) return;
        waterText = false;
        insideFlag2 = true;
        time = 0;
        ActiveText.IndexNo = 2;
        ActiveText.color = "Red";
        ActiveText.FontNo = 2;
        ActiveText.isText = true;
        triggerCheck = true;
        waterCountdown = StartSequence(WaterTime());
    }

    protected override void OnVolumeStay(Collider other)
    {
        var volume = other.SceneObject;
        // A zone completed earlier in this frame is still there until the frame ends; it counts once.
        if (!volume.HasTag("Bus_Park") || volume.IsDestroyed || volume == parked) return;
        time += Time.DeltaTime;
        if (time <= 3f) return;
        var park = Place(LevelDefinitions.Current[LevelToPlay].Park).Transform;
        Transform.Position = park.Position;
        Transform.Rotation = park.Rotation;
        GetComponent<VehiclePhysics>()?.ForgetMotion();
        Freeze(Body);
        CounterUpdate();
        SceneObject.Destroy(volume);
        parked = volume;
        Arrow?.Switch(false);
        i += 1;
        if (i < TotalCheckPoints) CheckPoint[i]!.Switch(true);
        else Log.Info("AllCollected");
        StartSequence("PlayerWait");
    }

    protected override void OnVolumeLeave(Collider other)
    {
        var volume = other.SceneObject;
        if (insideFlag)
        {
            insideFlag = false;
            if (volume.HasTag("inside"))
            {
                if (Inside)
                {
                    Inside = false;
                    VehicleCamera?.Switch(true);
                    Camera1?.Switch(false);
                    Camera2?.Switch(false);
                }
                else
                {
                    Inside = true;
                    Camera1?.Switch(false);
                    Camera2?.Switch(true);
                    VehicleCamera?.Switch(false);
                }
                StartSequence("TimeTrue");
            }
        }
        if (insideFlag2)
        {
            StopSequence(waterCountdown);
            waterCountdown = null;
            triggerCheck = false;
            Log.Info("water coroutine stop ");
            waterText = true;
            insideFlag2 = false;
            ActiveText.textClear = true;
        }
    }

    IEnumerator WaterTime()
    {
        Log.Info("water coroutine start ");
        yield return FiveSeconds;
        waterCountdown = null;
        ActiveText.textClear = true;
        StartSequence("Failed");
    }

    IEnumerator PlayerWait()
    {
        yield return TwoSeconds;
        TractorPerson?.Switch(false);
        ThirdPerson?.Switch(true);
        ThirdCamera?.Switch(true);
        CanvasVehicle?.Switch(false);
        CanvasThird?.Switch(true);
        yield return OneSecond;
    }

    IEnumerator TimeTrue()
    {
        yield return TwoSeconds;
        insideFlag = true;
    }

    // ---- clock and outcomes ----

    /// <summary>The instruction panel's close button: the clock starts.</summary>
    public void InstExit()
    {
        InstructionPanel!.Switch(false);
        var vp = GetComponent<VehiclePhysics>();
        if (vp != null) vp.PlayerControlled = true;
        StartSequence("TimerCo");
    }

    IEnumerator TimerCo()
    {
        while (true)
        {
            if (LevelTime <= 0)
            {
                OnGameOver();
                yield break;
            }
            yield return OneSecond;
            TimerText!.Value = LevelTime.ToString(CultureInfo.InvariantCulture);   // small numbers come from the runtime's cache: no string a second
            LevelTime -= 1;
        }
    }

    public void OnGameOver()
    {
        triggerCheck1 = true;
        StartSequence("Failed");
    }

    public void OnLevelComplete()
    {
        StopSequence("TimerCo");
        StartSequence("Complete");
    }

    /// <summary>Kinematic, with every movement and turn frozen.</summary>
    public static void Freeze(PhysicsBody? body)
    {
        if (body == null) return;
        body.Kinematic = true;
        body.Constraints = RigidbodyConstraints.FreezeAll;
    }

    IEnumerator Complete()
    {
        Freeze(Body);
        Arrow?.Switch(false);
        CameraView?.Switch(true);
        UsedUi?.Switch(false);
        Text?.Switch(false);
        Check?.Switch(false);
        StopCo = true;
        ActiveText.FontNo = 0;
        ActiveText.IndexNo = 0;
        ActiveText.color = "Green";
        ActiveText.isText = true;
        StopSequence("TimerCo");
        yield return FourSeconds;
        if (LevelToPlay == 20) NextBtn?.Switch(false);
        Coins.Add(LevelReward);
        LevelCompletePanel!.Switch(true);
        AdsScript.instance?.ShowAdOnLevelCompleteOrPause();
        AdsScript.instance?.ShowBanner("BottomLeft");
        Time.TimeScale = 0.0001f;
    }

    IEnumerator Failed()
    {
        Log.Info("in failed coroutine ");
        if (!triggerCheck && !triggerCheck1) yield break;
        if (CanvasThird != null && CanvasThird.ActiveInTree)
        {
            CanvasThird.Switch(false);
            CanvasVehicle?.Switch(true);
        }
        Log.Info("in failed trigger ");
        AudioListener.Volume = 0;
        UsedUi?.Switch(false);
        Text?.Switch(false);
        Check?.Switch(false);
        StopCo = true;
        ActiveText.FontNo = 2;
        ActiveText.IndexNo = 1;
        ActiveText.color = "Red";
        ActiveText.isText = true;
        yield return ThreeSeconds;
        Freeze(Body);
        yield return TwoSeconds;
        GameOverPanel!.Switch(true);
        AdsScript.instance?.ShowAdOnLevelFail();
        AdsScript.instance?.ShowBanner("BottomLeft");
        AudioListener.Volume = 0;
        Time.TimeScale = 0.0001f;
    }

    // ---- buttons ----

    public void CameraChange()
    {
        int c = cam;
        cam = c + 1;
        switch (c)
        {
            case 0: VehicleCamera?.Switch(false); Camera1?.Switch(true); break;
            case 1: Camera1?.Switch(false); Camera2?.Switch(true); break;
            case 2: VehicleCamera?.Switch(true); Camera2?.Switch(false); cam = 0; break;
        }
    }

    public void Steer()
    {
        VehiclePhysics.SteeringWheelSteering = true;
        VehiclePhysics.AccelerometerSteering = false;
        ster?.Switch(false);
        tillt?.Switch(true);
    }

    public void Tilt()
    {
        VehiclePhysics.SteeringWheelSteering = false;
        VehiclePhysics.AccelerometerSteering = true;
        ster?.Switch(true);
        tillt?.Switch(false);
    }
}
