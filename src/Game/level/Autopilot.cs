using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Plays the running level to its end with only what a player has: it holds the driving keys through the input
/// system, presses the on-screen buttons with the pointer, walks the character with its keys and drags the steering slider with the
/// pointer. It heads for the lit step of the route (the gate, parking bay or finish a player sees), round the bends
/// of the road the minimap's route line draws on the way, slows for the
/// turn that follows it, stops in a parking bay and waits out the dwell, walks to the yellow post on foot and
/// presses the hitch buttons, steers a pushed vehicle with the slider, keeps clear of water and backs out when it
/// is stuck. Switched on by <see cref="Engaged"/> (the --autopilot option or the autopilot script command).
/// </summary>
public class Autopilot : Behaviour
{
    /// <summary>
    /// The autopilot plays. It belongs to the run, so it lasts through reloads of the level and ends with the run;
    /// the command line's choice reaches a run through <see cref="StartOptions"/>.
    /// </summary>
    public static bool Engaged
    {
        get => PerRun.Get<Switch>().On;
        set { if (Runtime.Current is { } rt) rt.Service<Switch>().On = value; }
    }

    /// <summary>
    /// The driver is the novice: it knows only what the screen shows (the compass's bearing and distance, the minimap's route line, the lit
    /// gate, the speedometer, the vehicles and ponds in view), not the route's list or what follows the next
    /// target; it reads the screen <see cref="NoviceReaction"/> late, turns the wheel at a limited rate and drives at
    /// <see cref="NoviceShare"/> of the autopilot's speeds. The clocks are set against its times.
    /// </summary>
    public static bool Novice
    {
        get => PerRun.Get<Switch>().Novice;
        set { if (Runtime.Current is { } rt) rt.Service<Switch>().Novice = value; }
    }

    /// <summary>The run's switch: off, or as the command line started the run.</summary>
    sealed class Switch
    {
        public bool On = StartOptions.Current.AutopilotOn, Novice = StartOptions.Current.NoviceDriver;
    }

    /// <summary>Seconds the novice takes to react to what the screen shows.</summary>
    public const float NoviceReaction = 0.3f;
    /// <summary>Share of the autopilot's speeds the novice drives at.</summary>
    public const float NoviceShare = 0.6f;
    /// <summary>How fast the novice moves the steering it wants, in full locks per second.</summary>
    public const float NoviceSteerRate = 2f;

    public Button? StartButton;
    public Button? HitchButton, GetInButton;
    public SceneObject[] EndPanels = [];
    public WalkingCharacter? Walker;
    public Slider? SteerSlider;
    public SceneObject? SliderPanel;

    /// <summary>Cruising speed in m/s on a straight, and the slowest it takes a sharp turn at.</summary>
    public float CruiseSpeed = 17f;
    public float TowSpeed = 11f;
    public float PushSpeed = 4.5f;
    public float CornerSpeed = 6f;
    /// <summary>Metres along the road ahead it steers at on the way round a bend.</summary>
    public float LookAhead = 8f;
    /// <summary>How much speed it sheds per metre before a turn (a gentle brake).</summary>
    public float Braking = 2.2f;

    enum Mode { Idle, Driving, Reversing, Parked, Walking }

    Mode mode;
    float stuckTime, reverseTime, tapDelay = 0.6f, reverseSteer;
    bool pointerHeld;
    bool wasEngaged;

    string status = "", label = "AUTOPILOT: ";
    string? lastGoal;

    /// <summary>What the autopilot is doing; each change is logged with where the vehicle is.</summary>
    public string Status
    {
        get => status;
        private set
        {
            string goal = GamePlay.Live?.CurrentStep?.Name ?? "-";
            if (value == status && goal == lastGoal) return;
            status = value;
            label = (novice ? "NOVICE: " : "AUTOPILOT: ") + value;
            lastGoal = goal;
            var p = GamePlay.Live?.Transform.Position ?? default;
            Log.Info($"autopilot: {value}, next {goal}, at {p.X:0} {p.Z:0}, {Time.GameTime:0.0} s");
        }
    }

    /// <summary>The actions the autopilot works; it presses whatever key the player bound to each.</summary>
    static readonly GameAction[] Worked =
    [
        GameAction.Drive, GameAction.Brake, GameAction.SteerLeft, GameAction.SteerRight, GameAction.HandBrake,
        GameAction.WalkForward, GameAction.WalkBack, GameAction.WalkLeft, GameAction.WalkRight,
    ];

    protected override void OnDisable() => ReleaseAll();

    void ReleaseAll()
    {
        foreach (var a in Worked) Key(a, false);
        if (pointerHeld)
        {
            Input.SetMouseButtonState(0, false);
            pointerHeld = false;
        }
    }

    static void Key(GameAction a, bool held)
    {
        var k = Controls.Current.FirstKey(a);
        if (k != KeyCode.None) Input.SetKeyState(k, held);
    }

    /// <summary>
    /// Presses a button with the pointer as a player would, down on its middle one frame and up the next, so a
    /// recorded run holds the press like any other input. A press waits its turn (every 0.6 s).
    /// </summary>
    void Click(Button button, float dt)
    {
        foreach (var a in Worked) Key(a, false);
        if (pointerHeld)
        {
            Input.SetMouseButtonState(0, false);
            pointerHeld = false;
            return;
        }
        if ((tapDelay -= dt) > 0) return;
        tapDelay = 0.6f;
        Input.SetMousePosition(button.ScreenRect.Center);
        Input.SetMouseButtonState(0, true);
        pointerHeld = true;
    }

    void Drive(bool forward, bool back, float steer, bool handbrake)
    {
        Key(GameAction.Drive, forward);
        Key(GameAction.Brake, back);
        if (novice) steer = NoviceKeys(steer);
        Key(GameAction.SteerLeft, steer < 0);
        Key(GameAction.SteerRight, steer > 0);
        Key(GameAction.HandBrake, handbrake);
    }

    // ---- the novice: what the screen showed a moment ago, and a hand on the keys that turns no faster than a person ----

    bool novice;
    readonly SteeringHand hand = new(NoviceSteerRate);

    /// <summary>What the screen showed at a moment: the compass's reading (and whence it was taken) and the speedometer.</summary>
    readonly record struct Seen(CompassReading? Reading, float Speed, Vector3 From, float Heading);

    readonly LateSight<Seen> sight = new(NoviceReaction);
    Seen late;
    double lateAt;
    float bearingRate;

    /// <summary>Shows the novice the screen now; what it knows is what it showed a reaction ago.</summary>
    void Remember(float dt)
    {
        var gp = GamePlay.Live;
        var vp = gp?.GetComponent<VehiclePhysics>();
        var from = Wayfinder.Current.Bearer;
        var before = late;
        double beforeAt = lateAt;
        late = sight.See(new Seen(Wayfinder.Current.Reading, vp?.ForwardSpeed ?? 0, from?.Position ?? default,
            from == null ? 0 : Compass.Heading(from.Forward)), dt);
        lateAt = sight.SeenAt;
        // How fast the compass arrow was swinging: a driver eases off the wheel as the arrow comes round.
        if (lateAt > beforeAt && before.Reading is { } b0 && late.Reading is { } b1)
            bearingRate = FloatMath.DeltaAngle(b0.Bearing, b1.Bearing) / (float)(lateAt - beforeAt);
    }

    float NoviceKeys(float wanted) => hand.Keys(wanted, Time.UnscaledDeltaTime);

    protected override void Update()
    {
        if (!Engaged)
        {
            if (wasEngaged) ReleaseAll();
            wasEngaged = false;
            return;
        }
        wasEngaged = true;
        float dt = Time.UnscaledDeltaTime;
        // The label is rebuilt only when the driver changes: a string a frame would be garbage every frame.
        if (novice != Novice) label = (Novice ? "NOVICE: " : "AUTOPILOT: ") + status;
        novice = Novice;
        if (novice) Remember(dt);

        foreach (var p in EndPanels)
            if (p != null && p.ActiveInTree) { Finish("level over"); return; }
        var gp = GamePlay.Live;
        if (gp == null || GamePlay.Run.IsOver) { Finish("level over"); return; }

        if (StartButton != null && StartButton.IsActiveAndEnabled)
        {
            Status = "reading the job";
            Click(StartButton, dt);
            return;
        }

        if (HitchButton != null && HitchButton.IsActiveAndEnabled)
        {
            Status = "hitching up";
            Click(HitchButton, dt);
            return;
        }
        if (GetInButton != null && GetInButton.IsActiveAndEnabled)
        {
            Status = "getting back in";
            Click(GetInButton, dt);
            return;
        }

        if (Walker != null && Walker.IsActiveAndEnabled && !Walker.Frozen)
        {
            Walk(Walker);
            return;
        }

        var body = gp.Body;
        if (body == null || body.Kinematic)
        {
            ReleaseAll();
            Status = "waiting";
            mode = Mode.Parked;
            return;
        }
        DriveTo(gp, dt);
    }

    void Finish(string why)
    {
        ReleaseAll();
        Status = why;
        mode = Mode.Idle;
    }

    void Walk(WalkingCharacter walker)
    {
        var goal = SceneObject.Find("Cylinder");
        if (goal == null) { ReleaseAll(); return; }
        Status = "walking to the hitch";
        mode = Mode.Walking;
        var t = walker.Transform;
        float angle = novice ? late.Reading?.Bearing ?? 0 : SignedAngle(t.Forward, goal.Transform.Position - t.Position);
        Key(GameAction.WalkLeft, angle < -6);
        Key(GameAction.WalkRight, angle > 6);
        Key(GameAction.WalkForward, MathF.Abs(angle) < 40);
        Key(GameAction.WalkBack, false);
        Key(GameAction.HandBrake, false);
    }

    /// <summary>The point to head for now: the lit step of the route, else the finish the level shows.</summary>
    static SceneObject? Goal(GamePlay gp)
    {
        var step = gp.CurrentStep;
        if (step != null && !step.IsDestroyed && step.ActiveInTree) return step;
        return SceneObject.FindByTag("CubeFinish") ?? SceneObject.FindByTag("EndPoint");
    }

    /// <summary>The point of the route line after the goal (a bend of the road or the next step), to judge the turn there.</summary>
    Vector3? AfterGoal(GamePlay gp, SceneObject goal)
    {
        int mark = line.MarkOf(LegOf(gp, goal));
        if (mark >= 0 && mark + 1 < line.Points.Count) return line.Points[mark + 1].At;
        if (gp.Route.AfterCurrent is { IsDestroyed: false } s) return s.Transform.Position;
        return null;
    }

    RouteLine line = RouteLine.Empty;
    GamePlay? lineOf;
    int onLine;

    /// <summary>The leg of the route line the goal ends: the lit step's, else the finish's (the line's last).</summary>
    int LegOf(GamePlay gp, SceneObject goal)
    {
        if (lineOf != gp)
        {
            lineOf = gp;
            line = RouteLine.Of(gp);
            onLine = 0;
        }
        if (goal == gp.CurrentStep) return gp.Route.Reached + 1;
        return line.Points.Count > 0 ? line.Points[^1].Leg : 0;
    }

    /// <summary>The index on the route line of the bend to make for on the way to the goal, or null for the goal itself.</summary>
    int? Bend(GamePlay gp, SceneObject goal, Vector3 at)
    {
        int leg = LegOf(gp, goal);
        onLine = line.Follow(onLine, leg, at);
        return onLine < line.Points.Count && !line.Points[onLine].Marked && line.Points[onLine].Leg == leg ? onLine : null;
    }

    void DriveTo(GamePlay gp, float dt)
    {
        var vp = gp.GetComponent<VehiclePhysics>()!;
        var t = gp.Transform;
        var goal = Goal(gp);
        if (goal == null) { Finish("no step left"); return; }
        var pos = t.Position;
        var pushed = PushedVehicle();
        bool towing = Runtime.Current?.Physics.IsCoupled(gp.Body!) == true;
        bool parking = goal.HasTag("Bus_Park");

        Vector3 aim = goal.Transform.Position;
        // The novice makes for where the compass put the target a moment ago, and steers by the bearing it read then.
        float? seenBearing = null;
        if (novice && late.Reading is { } read)
        {
            float heading = (late.Heading + read.Bearing) * FloatMath.Deg2Rad;
            aim = late.From + new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * read.Distance;
            seenBearing = read.Bearing;
        }
        // Where the road bends before the goal, both follow the route line the minimap draws, bend by bend: the
        // novice from where it saw itself a moment ago.
        var bend = Bend(gp, goal, pushed?.Transform.Position ?? (novice ? late.From : pos));
        Vector3? afterBend = null, bendAt = null;
        if (bend is { } b0)
        {
            bendAt = line.Points[b0].At;
            afterBend = line.Points[b0 + 1].At;
            var from = novice ? late.From : pos;
            aim = line.Ahead(b0, pushed?.Transform.Position ?? from, LookAhead);
            if (novice) seenBearing = FloatMath.DeltaAngle(late.Heading, Compass.Heading(aim - late.From));
        }
        if (pushed != null)
        {
            // Steer the pushed vehicle at the goal with the slider and keep the tractor square behind it.
            SteerPushed(pushed, aim);
            var pt = pushed.Transform;
            aim = pt.Position + Flat(pt.Forward) * 4f;
        }
        else ReleasePointer();

        float dist = Flat(aim - pos).Length();
        float angle = pushed == null && seenBearing is { } b ? b : SignedAngle(t.Forward, aim - pos);
        angle = AvoidWater(t, angle, aim);
        float speed = novice ? late.Speed : vp.ForwardSpeed;

        if (mode == Mode.Reversing)
        {
            reverseTime -= dt;
            Status = "backing out";
            Drive(false, true, reverseSteer, false);
            if (reverseTime <= 0) { mode = Mode.Driving; stuckTime = 0; detourTime = novice ? 2.5f : 0; }
            return;
        }
        mode = Mode.Driving;
        // After backing out the novice drives on the way it now faces for a moment, to come past what stopped it.
        if (detourTime > 0)
        {
            detourTime -= dt;
            Status = "going round";
            Drive(speed < CornerSpeed * NoviceShare, false, 0, false);
            return;
        }

        float share = novice ? NoviceShare : 1f;
        float top = (pushed != null ? PushSpeed : towing ? TowSpeed : CruiseSpeed) * share;
        float cornerSpeed = CornerSpeed * share;
        float wanted = top;
        // Slow for the turn at the goal and for a sharp heading error now. The novice cannot see the turn after the
        // gate before it is through, so it slows for every gate as if a sharp one followed.
        // At a bend both see on the line how sharp it is.
        Vector3? after = pushed != null ? null : afterBend ?? (parking || novice ? null : AfterGoal(gp, goal));
        if (after is { } next)
        {
            var at = bendAt ?? aim;
            float turn = MathF.Abs(SignedAngle(at - pos, next - at));
            float corner = FloatMath.Lerp(top, cornerSpeed, turn / 90f);
            wanted = MathF.Min(wanted, corner + Flat(at - pos).Length() * Braking * 0.25f);
        }
        else if (novice && pushed == null && !parking) wanted = MathF.Min(wanted, cornerSpeed + dist * Braking * 0.25f);
        wanted = MathF.Min(wanted, FloatMath.Lerp(top, cornerSpeed * 0.7f, MathF.Abs(angle) / (novice ? 40f : 60f)));

        if (parking)
        {
            Status = "parking";
            bool inside = Inside(goal, pos);
            if (inside)
            {
                Drive(false, false, 0, true);
                return;
            }
            if (bend == null && MathF.Abs(angle) > 110 && dist < 16)
            {
                // Went past the bay: stop, then back straight into it.
                Drive(false, speed < 0.5f, 0, speed > 0.5f);
                return;
            }
            // Slow for the bay itself, not for the road round to it.
            float toBay = Flat(goal.Transform.Position - pos).Length();
            wanted = MathF.Min(wanted, novice ? 0.8f + toBay * 0.2f : 1.2f + toBay * 0.35f);
        }
        else Status = pushed != null ? "pushing" : towing ? "towing" : "driving";

        // The novice steers by how far off the way it is; the autopilot holds the key until it is on it.
        float lead = bearingRate * 0.5f;
        float steer = novice ? Math.Clamp((angle + lead) / 20f, towing ? -0.7f : -1f, towing ? 0.7f : 1f) : MathF.Abs(angle) > 3f ? MathF.Sign(angle) : 0;
        bool forward = speed < wanted - 0.3f;
        bool brake = speed > wanted + 1.5f && speed > 1f;
        Drive(forward, brake, steer, false);

        // Stuck: pressing on without moving for a while.
        if (forward && MathF.Abs(speed) < 0.4f) stuckTime += dt;
        else stuckTime = 0;
        if (stuckTime > 2.5f)
        {
            mode = Mode.Reversing;
            reverseTime = 2.2f;
            // The novice cannot tell from the compass which way round what stopped it is: it backs out turning
            // one way, then the other the next time.
            reverseSteer = novice ? (detourSide = -detourSide) : -steer;
            stuckTime = 0;
        }
    }

    float detourSide = 1, detourTime;

    static bool Inside(SceneObject zone, Vector3 p)
    {
        var local = zone.Transform.InverseTransformPoint(p);
        var box = zone.GetComponent<BoxCollider>();
        var half = box != null ? box.Size * 0.5f : new Vector3(2, 2, 4);
        return MathF.Abs(local.X) < half.X - 0.6f && MathF.Abs(local.Z) < half.Z - 1.2f;
    }

    /// <summary>The vehicle the level pushes: the one whose front wheels the steering slider turns.</summary>
    PhysicsBody? PushedVehicle()
    {
        if (SliderPanel == null || !SliderPanel.ActiveInTree || SteerSlider == null) return null;
        SceneObject.FindAllByTag("Pushed", found);
        foreach (var m in found)
        {
            var b = m.GetComponent<PhysicsBody>();
            if (b != null) return b;
        }
        return null;
    }

    void SteerPushed(PhysicsBody pushed, Vector3 goal)
    {
        var pt = pushed.Transform;
        float angle = SignedAngle(pt.Forward, goal - pt.Position);
        // The slider's response curve read backwards: the value that turns the wheels by the angle wanted.
        var slider = SteerSlider!;
        float full = SliderSteering.FullDeflection(slider);
        var steering = pushed.GetComponent<SliderSteering>();
        float value = Math.Clamp(steering != null ? SliderSteering.ValueFor(angle * 1.2f, full, steering.ResponseExponent) : angle * 1.2f,
            slider.MinValue, slider.MaxValue);
        var r = slider.ScreenRect;
        float hs = r.Height, travel = MathF.Max(0, r.Width - hs);
        float norm = slider.MaxValue == slider.MinValue ? 0.5f
            : (value - slider.MinValue) / (slider.MaxValue - slider.MinValue);
        Input.SetMousePosition(new Vector2(r.X + hs / 2 + travel * norm, r.Y + r.Height / 2));
        if (!pointerHeld)
        {
            Input.SetMouseButtonState(0, true);
            pointerHeld = true;
        }
    }

    void ReleasePointer()
    {
        if (!pointerHeld) return;
        Input.SetMouseButtonState(0, false);
        pointerHeld = false;
    }

    /// <summary>
    /// Turns away from water a few metres ahead (the ponds a player sees), unless a deck spans it there (a bridge),
    /// or the straight way to the goal keeps out of it, or crosses it in a few metres (a ford, splashed through well
    /// inside the five seconds).
    /// </summary>
    float AvoidWater(Transform t, float angle, Vector3 goal)
    {
        var ahead = t.Position + Flat(t.Forward) * 10f;
        SceneObject.FindAllByTag("Water", found);
        foreach (var w in found)
        {
            var box = w.GetComponent<BoxCollider>();
            if (box == null) continue;
            var local = w.Transform.InverseTransformPoint(ahead);
            var half = box.Size * 0.5f + new Vector3(4, 0, 4);
            if (MathF.Abs(local.X) > half.X || MathF.Abs(local.Z) > half.Z) continue;
            if (Bridged(w, box, ahead) || Wading(w, box, t.Position, goal) < 18f) continue;
            float away = SignedAngle(t.Forward, t.Position - w.Transform.Position);
            return MathF.Sign(away) * 90f;
        }
        return angle;
    }

    /// <summary>Kept between frames so the lookups each frame allocate nothing.</summary>
    readonly List<SceneObject> found = new();

    /// <summary>A solid surface stands above the water's top at this point.</summary>
    static bool Bridged(SceneObject water, BoxCollider box, Vector3 at)
    {
        float top = water.Transform.TransformPoint(box.Center + new Vector3(0, box.Size.Y * 0.5f, 0)).Y;
        var from = new Vector3(at.X, top + 12f, at.Z);
        return Physics.Raycast(from, -Vector3.UnitY, out var hit, 11.5f, false) && hit.Point.Y > top + 0.3f;
    }

    /// <summary>Metres of the straight line from a point to the goal that lie in the water (its flat outline).</summary>
    static float Wading(SceneObject water, BoxCollider box, Vector3 from, Vector3 to)
    {
        var a = water.Transform.InverseTransformPoint(from) - box.Center;
        var b = water.Transform.InverseTransformPoint(to) - box.Center;
        float hx = box.Size.X * 0.5f, hz = box.Size.Z * 0.5f;
        float t0 = 0, t1 = 1;
        if (!Clip(a.X, b.X - a.X, hx, ref t0, ref t1) || !Clip(a.Z, b.Z - a.Z, hz, ref t0, ref t1)) return 0;
        var p0 = water.Transform.TransformPoint(box.Center + a + (b - a) * t0);
        var p1 = water.Transform.TransformPoint(box.Center + a + (b - a) * t1);
        return Flat(p1 - p0).Length();
    }

    static bool Clip(float p, float d, float h, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-6f) return MathF.Abs(p) <= h;
        float ta = (-h - p) / d, tb = (h - p) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Angle in degrees from one direction to another about the vertical, positive to the right.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to)
    {
        float a = MathF.Atan2(from.X, from.Z), b = MathF.Atan2(to.X, to.Z);
        return FloatMath.DeltaAngle(a * FloatMath.Rad2Deg, b * FloatMath.Rad2Deg);
    }

    protected override void OnGuiPass()
    {
        if (!Engaged) return;
        float k = Screen.Height / 720f;
        // Low in the middle, clear of the compass at the top and the slider at the bottom.
        var r = new Rect(Screen.Width / 2f - 170 * k, Screen.Height - 186 * k, 340 * k, 36 * k);
        GUI.DrawRect(r, new Color(0.1f, 0.35f, 0.75f, 0.85f));
        GUI.Label(r, label);
    }
}
