using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The drivable vehicle: a chassis rigid body on four physics wheels. Each physics step it reads the player's
/// controls (keyboard always, on-screen pedals, buttons, steering wheel or tilt when shown) and turns them into
/// motor torque, brake torque and steer angle on the wheels, through an engine with a torque curve and an
/// automatic gearbox (<see cref="Drivetrain"/>). Holding the brake at rest reverses. Air drag and engine braking
/// slow it off the throttle; pulling another vehicle with no pedal pressed, it comes to a stop and stands, on a slope
/// too. A hard hit bounces it back a little with a thud.
/// </summary>
public class VehiclePhysics : Behaviour
{
    /// <summary>Steer with the on-screen steering wheel (shared by every vehicle of the run).</summary>
    public static bool SteeringWheelSteering
    {
        get => PerRun.Get<SteeringScheme>().Wheel;
        set => PerRun.Get<SteeringScheme>().Wheel = value;
    }
    /// <summary>Steer by tilting the device (shared by every vehicle of the run).</summary>
    public static bool AccelerometerSteering
    {
        get => PerRun.Get<SteeringScheme>().Tilt;
        set => PerRun.Get<SteeringScheme>().Tilt = value;
    }

    /// <summary>The steering the player chose: wheel, tilt, or neither (the buttons). It lasts the run.</summary>
    sealed class SteeringScheme { public bool Wheel, Tilt; }

    /// <summary>Chooses how the player steers: the on-screen wheel, tilting, or (both false) the buttons.</summary>
    public static void UseSteering(bool wheel, bool tilt)
    {
        SteeringWheelSteering = wheel;
        AccelerometerSteering = tilt;
    }

    /// <summary>
    /// Peak of the engine's torque curve as newton metres at the wheels in first gear, split over the driven wheels;
    /// higher gears pull less and go faster.
    /// </summary>
    public float EngineTorque = 6000f;
    /// <summary>Brake torque in newton metres, split over all four wheels.</summary>
    public float BrakeTorque = 16000f;
    /// <summary>Share of the engine torque used when reversing.</summary>
    public float ReverseTorqueShare = 0.6f;
    public float MaxSteerAngle = 32f;
    /// <summary>
    /// Seconds a held steering key takes to turn the front wheels from straight to the lock the speed allows: a tap
    /// turns them a little, a hold all the way.
    /// </summary>
    public float SteerInTime = 0.3f;
    /// <summary>Seconds the wheels take to come back from that lock to straight once the key is let go.</summary>
    public float SteerBackTime = 0.25f;
    /// <summary>Top speed forward in km/h: top gear reaches the redline here, and the engine stops pushing above it.</summary>
    public float MaxSpeed = 80f;
    public float MaxReverseSpeed = 20f;
    /// <summary>Top speed in km/h while coupled to another vehicle: faster, a heavy towed pair starts to sway.</summary>
    public float MaxTowingSpeed = 45f;
    /// <summary>Follow camera: distance behind and height above the vehicle.</summary>
    public float CameraDistance = 8f;
    public float CameraHeight = 5f;
    /// <summary>All four wheels driven; otherwise only the rear pair.</summary>
    public bool FourWheelDrive = true;
    /// <summary>Reads the player's controls each step; off for vehicles driven from code.</summary>
    public bool PlayerControlled = true;

    public PhysicsWheel? WheelFL, WheelFR, WheelRL, WheelRR;
    /// <summary>Wheel models posed each frame where the physics wheels are (optional).</summary>
    public Transform? VisualFL, VisualFR, VisualRL, VisualRR;

    /// <summary>Throttle from 0 to 1 (forward pedal).</summary>
    public float ThrottleInput;
    /// <summary>Brake or reverse pedal held.</summary>
    public bool BrakeInput;
    /// <summary>Steering from -1 (full left) to 1 (full right).</summary>
    public float SteerInput;
    /// <summary>Sideways pull, in g, that full steering may ask of the tyres at speed.</summary>
    public float SteerGripLimit = 0.5f;
    /// <summary>Share of that pull allowed while towing at the towing top speed.</summary>
    public float TowingGripShare = 0.5f;
    /// <summary>
    /// Speed in km/h up to which a towing vehicle may still ask the full pull: a farm junction is taken at about 25,
    /// and the share shrinks from here to the towing top speed, where a heavy pair starts to sway.
    /// </summary>
    public float TowingFullGripSpeed = 25f;
    /// <summary>With no pedal pressed, the brakes hold the driven vehicle while it pulls or tows another on a bar,
    /// once it is slower than HoldBelowSpeed (m/s) the way its gear drives, or rolls the other way.</summary>
    public bool HoldWhenLetGo = true;
    public float HoldBelowSpeed = 0.3f;
    /// <summary>Parking brake (space): brakes all wheels at once.</summary>
    public bool HandbrakeInput;

    /// <summary>Air drag: drag coefficient times frontal area, square metres.</summary>
    public float DragArea = 4.5f;
    /// <summary>Share of the impact speed a hard hit gives back as a bounce.</summary>
    public float Restitution = 0.15f;
    /// <summary>Speed lost in one physics step, m/s, that counts as a hit rather than braking.</summary>
    public float ImpactThreshold = 1.2f;
    /// <summary>Off the ground at the front: pitch eased toward level, per second squared per radian off level.</summary>
    public float AirPitchSpring = 16f;
    /// <summary>Off the ground at the front: pitch rate damped, per second.</summary>
    public float AirPitchDamping = 8f;
    /// <summary>Most angular acceleration, rad/s², the pitch aid may give.</summary>
    public float AirPitchMaxAccel = 8f;

    /// <summary>The engine and gearbox.</summary>
    public Drivetrain Engine { get; } = new();

    /// <summary>Gear engaged: -1 reverse, 1 and up forward.</summary>
    public int Gear => Engine.Gear;
    public float EngineRpm => Engine.Rpm;

    /// <summary>Speed in m/s the latest hit took off, and the game time it happened (NaN before any).</summary>
    public float LastImpact { get; private set; }
    public float LastImpactTime { get; private set; } = float.NaN;
    public int ImpactCount { get; private set; }

    float steer, steerShare;
    Vector3 lastVelocity, bounce;
    float bounceLeft;
    bool lastDynamic;

    public PhysicsBody? Body { get; private set; }

    /// <summary>Speed along the vehicle's forward axis in m/s (negative when rolling backwards).</summary>
    public float ForwardSpeed => Body == null ? 0 : Vector3.Dot(Body.Velocity, Transform.Forward);

    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;

    /// <summary>The engine drives backwards (brake held at rest).</summary>
    public bool Reversing { get; private set; }

    /// <summary>The steer angle the front wheels have now, in degrees.</summary>
    public float CurrentSteerAngle => steer * MaxSteerAngle;

    /// <summary>How far the wheels are turned as a share of the lock the speed allows, -1 (left) to 1 (right).</summary>
    public float SteerShare => steerShare;

    protected override void OnCreate()
    {
        Body = GetComponent<PhysicsBody>();
        // At top speed a truck moves half a metre a step: thin walls and fences need the sweep.
        if (Body != null) Body.ContinuousCollision = true;
        if (WheelFL == null || WheelFR == null || WheelRL == null || WheelRR == null) FindWheels();
    }

    /// <summary>Takes the four wheels among the children by where they sit: front is +z, left is -x.</summary>
    void FindWheels()
    {
        foreach (var w in GetComponentsInChildren<PhysicsWheel>(true))
        {
            var local = Transform.InverseTransformPoint(w.Transform.Position);
            bool front = local.Z >= 0, left = local.X < 0;
            if (front && left) WheelFL ??= w;
            else if (front) WheelFR ??= w;
            else if (left) WheelRL ??= w;
            else WheelRR ??= w;
        }
    }

    protected override void OnStep()
    {
        Body ??= GetComponent<PhysicsBody>();
        if (PlayerControlled) ReadControls();
        // The vehicle the player drives never sleeps: it answers the controls at once.
        if (Body != null) Body.CanSleep = !PlayerControlled;
        float dt = Time.DeltaTime;
        Drive(dt);
        Impacts(dt);
        AirDrag(dt);
        SteadyPitch();
    }

    /// <summary>
    /// Driver aid while neither front wheel touches: the chassis is eased toward level in pitch (a spring and a
    /// damper as angular acceleration, capped), so a truck rolled slowly off a lip lets its nose down onto its front
    /// wheels instead of diving over. Roll is left alone, and so is a vehicle already on its side or roof.
    /// </summary>
    void SteadyPitch()
    {
        if (Body == null || !Dynamic || AirPitchSpring <= 0 && AirPitchDamping <= 0) return;
        if (WheelFL == null || WheelFR == null || WheelFL.IsGrounded || WheelFR.IsGrounded) return;
        var t = Transform;
        if (t.Up.Y < 0.5f) return;
        var right = t.Right;
        float rate = Vector3.Dot(Body.AngularVelocity, right);          // positive: the nose goes down
        float pitch = MathF.Asin(Math.Clamp(-t.Forward.Y, -1f, 1f));    // positive: nose below level
        float acc = Math.Clamp(-(pitch * AirPitchSpring + rate * AirPitchDamping), -AirPitchMaxAccel, AirPitchMaxAccel);
        Body.AddTorque(right * acc, ForceMode.Acceleration);
    }

    /// <summary>Forgets the motion it had: call after moving the vehicle by hand, so the jump is no hit.</summary>
    public void ForgetMotion()
    {
        lastDynamic = false;
        bounce = Vector3.Zero;
        Engine.Reset();
    }

    bool Dynamic => Body is { IsActiveAndEnabled: true, Kinematic: false } b && (b.Constraints & RigidbodyConstraints.FreezePosition) != RigidbodyConstraints.FreezePosition;

    /// <summary>
    /// A hit shows as speed gone in one step, far beyond what brakes and tyres can take. The speed taken across the
    /// ground is gathered while the contact still pushes, and once the vehicle has stopped going into what it hit,
    /// Restitution of it comes back as a bounce. The vehicle's audio source thuds, louder for harder hits.
    /// </summary>
    void Impacts(float dt)
    {
        if (Body == null || !Dynamic)
        {
            lastDynamic = false;
            bounce = Vector3.Zero;
            return;
        }
        var v = Body.Velocity;
        if (lastDynamic)
        {
            var g = Runtime.Current?.Physics.Gravity ?? new Vector3(0, -9.81f, 0);
            var change = v - lastVelocity - g * dt;
            float lost = -Vector3.Dot(change, lastVelocity.LengthSquared() > 1e-6f ? Vector3.Normalize(lastVelocity) : Vector3.Zero);
            float size = change.Length();
            if (size > ImpactThreshold && lost > ImpactThreshold * 0.5f)
            {
                var across = new Vector3(change.X, 0, change.Z);
                if (across.Length() > ImpactThreshold)
                {
                    bounce += across * Restitution;
                    bounceLeft = 0.3f;
                }
                bool fresh = float.IsNaN(LastImpactTime) || (float)Time.GameTime - LastImpactTime > 0.6f;   // the settle after a crash is the same crash
                if (fresh) ImpactCount++;
                LastImpact = fresh ? size : MathF.Max(LastImpact, size);
                LastImpactTime = (float)Time.GameTime;
                if (fresh) Thud(size);
            }
            else if (bounce != Vector3.Zero)
            {
                // Give the bounce once nothing more goes into the obstacle (or give up after a moment).
                var n = Vector3.Normalize(bounce);
                bounceLeft -= dt;
                if (Vector3.Dot(v, n) > -0.3f)
                {
                    v += bounce;
                    Body.Velocity = v;
                    bounce = Vector3.Zero;
                }
                else if (bounceLeft <= 0) bounce = Vector3.Zero;
            }
        }
        lastVelocity = v;
        lastDynamic = true;
    }

    void Thud(float size)
    {
        var source = GetComponent<AudioSource>();
        source?.PlayOneShot(ImpactSound.Clip, FloatMath.Clamp01(size / 12f) * 2.5f);
        // Only the driven vehicle's knocks reach the player's hands.
        if (PlayerControlled) Input.Rumble(0.3f + 0.7f * FloatMath.Clamp01(size / 12f), 0.25f);
    }

    /// <summary>Air resistance, growing with the square of the speed.</summary>
    void AirDrag(float dt)
    {
        if (Body == null || !Dynamic || DragArea <= 0) return;
        var v = Body.Velocity;
        float s = v.Length();
        if (s < 0.1f) return;
        const float airDensity = 1.2f;
        Body.AddForce(-v * (0.5f * airDensity * DragArea * s));
        lastVelocity = Body.Velocity;
    }

    /// <summary>
    /// Keyboard first (the player's bindings, W/S or arrows, A/D or arrows, space out of the box), then a gamepad
    /// (right trigger throttle, left trigger brake, left stick steering, the bound button hand brake), then the
    /// on-screen controls.
    /// </summary>
    void ReadControls()
    {
        var keys = Controls.Current;
        float throttle = keys.Held(GameAction.Drive) ? 1f : 0f;
        bool brake = keys.Held(GameAction.Brake);
        float steerKeys = (keys.Held(GameAction.SteerRight) ? 1f : 0f) - (keys.Held(GameAction.SteerLeft) ? 1f : 0f);
        throttle = MathF.Max(throttle, Input.Axis("Throttle"));
        brake |= Input.Axis("Brake") > 0.2f;
        if (steerKeys == 0) steerKeys = Input.Axis("Steer");
        var pad = DrivingControls.Live;
        if (pad != null)
        {
            throttle = MathF.Max(throttle, pad.Throttle);
            brake |= pad.Brake;
            if (steerKeys == 0) steerKeys = pad.Steer;
        }
        ThrottleInput = throttle;
        BrakeInput = brake;
        SteerInput = Math.Clamp(steerKeys, -1f, 1f);
        HandbrakeInput = keys.Held(GameAction.HandBrake);
    }

    protected override void OnLateFrame()
    {
        WheelFL?.PoseModel(VisualFL);
        WheelFR?.PoseModel(VisualFR);
        WheelRL?.PoseModel(VisualRL);
        WheelRR?.PoseModel(VisualRR);
    }

    /// <summary>
    /// Largest steer angle in degrees at a speed: the full MaxSteerAngle when slow. Towing faster than a junction
    /// is taken, the tyres also hold the towed vehicle's side pull, so the lock shrinks toward TowingGripShare of it.
    /// </summary>
    public float SteerLimit(float speed, bool coupled = false)
    {
        float v2 = speed * speed;
        if (v2 < 1e-4f || SteerGripLimit <= 0) return MaxSteerAngle;
        float g = SteerGripLimit * (coupled ? TowingShare(MathF.Abs(speed) * 3.6f) : 1f);
        float angle = MathF.Atan(Wheelbase() * g * 9.81f / v2) * FloatMath.Rad2Deg;
        return MathF.Min(MaxSteerAngle, angle);
    }

    /// <summary>Share of the sideways pull a towing vehicle may ask at a speed in km/h.</summary>
    float TowingShare(float kmh)
    {
        float top = MathF.Min(MaxSpeed, MaxTowingSpeed);
        if (top <= TowingFullGripSpeed) return TowingGripShare;
        return FloatMath.Lerp(1f, TowingGripShare, Math.Clamp((kmh - TowingFullGripSpeed) / (top - TowingFullGripSpeed), 0f, 1f));
    }

    /// <summary>Distance between the front and rear wheels along the vehicle (4 m when they are not set).</summary>
    float Wheelbase()
    {
        if (WheelFL == null || WheelRL == null) return 4f;
        var t = Transform;
        float front = Vector3.Dot(WheelFL.Transform.Position - t.Position, t.Forward);
        float rear = Vector3.Dot(WheelRL.Transform.Position - t.Position, t.Forward);
        return MathF.Max(0.5f, front - rear);
    }

    /// <summary>Axle ratio that puts top gear's redline at MaxSpeed.</summary>
    public float FinalDrive
    {
        get
        {
            float radius = MathF.Max(0.05f, WheelRL?.Radius ?? WheelFL?.Radius ?? 0.5f);
            float wheelRpm = MathF.Max(1f, MaxSpeed / 3.6f / radius * (60f / (2f * MathF.PI)));
            return Engine.RedlineRpm / (Engine.Ratio(Engine.TopGear) * wheelRpm);
        }
    }

    /// <summary>
    /// Mean speed of the driven wheels as rpm of a rear wheel (signed): a tractor's small front wheels turn faster
    /// for the same road speed.
    /// </summary>
    float DrivenRpm()
    {
        float sum = 0;
        int n = 0;
        void Add(PhysicsWheel? w)
        {
            if (w == null) return;
            sum += w.Rpm * MathF.Max(0.05f, w.Radius);
            n++;
        }
        if (FourWheelDrive) { Add(WheelFL); Add(WheelFR); }
        Add(WheelRL);
        Add(WheelRR);
        float rear = MathF.Max(0.05f, WheelRL?.Radius ?? WheelFL?.Radius ?? 0.5f);
        return n > 0 ? sum / n / rear : 0;
    }

    /// <summary>Turns the inputs into wheel torques and steer for one physics step.</summary>
    public void Drive(float dt)
    {
        float speed = ForwardSpeed;
        float brake = 0, pedal = 0;
        bool coupled = Body != null && Runtime.Current?.Physics.IsCoupled(Body) == true;
        float top = coupled ? MathF.Min(MaxSpeed, MaxTowingSpeed) : MaxSpeed;
        const float rest = 0.5f;   // m/s below which the brake pedal turns into reverse

        if (ThrottleInput > 0)
        {
            Reversing = false;
            if (speed < -rest) brake = BrakeTorque;          // rolling back: stop first
            else pedal = ThrottleInput;   // faded near top speed wheel by wheel, below
        }
        else if (BrakeInput)
        {
            if (speed > rest && !Reversing) brake = BrakeTorque;
            else
            {
                Reversing = true;
                if (-speed * 3.6f < MaxReverseSpeed) pedal = 1;
            }
        }
        else
        {
            if (speed > -rest) Reversing = false;
            // Nothing pressed while pulling: once the pair has all but stopped, or rolls against its gear, the brakes
            // hold it, so it waits on a rise instead of rolling back down it, folding on its bar, its steering the
            // wrong way round. A vehicle on its own still rolls back.
            float with = Reversing ? -speed : speed;
            if (HoldWhenLetGo && coupled && PlayerControlled && with < HoldBelowSpeed) brake = BrakeTorque;
        }

        if (HandbrakeInput)
        {
            brake = MathF.Max(brake, BrakeTorque);
            pedal = 0;
        }

        float finalDrive = FinalDrive;
        float rear = MathF.Max(0.05f, WheelRL?.Radius ?? WheelFL?.Radius ?? 0.5f);
        // Wheels that spin on a light load while the vehicle stands do not change up; wheels spinning free in the air do.
        bool grips = WheelRL?.IsGrounded == true || WheelRR?.IsGrounded == true || FourWheelDrive && (WheelFL?.IsGrounded == true || WheelFR?.IsGrounded == true);
        float roadRpm = grips ? speed / rear * (60f / (2f * MathF.PI)) : float.NaN;
        float share = Engine.Step(DrivenRpm(), finalDrive, pedal, Reversing, dt, out float engineDrag, roadRpm);
        float motor = EngineTorque * share * (Reversing ? ReverseTorqueShare : 1f);
        float governed = Engine.WheelRpmAtRedline(Engine.Gear, finalDrive) * 1.06f;

        // Full lock only at low speed: above it the lock shrinks so the turn asks no more than SteerGripLimit g of
        // the tyres, which keeps a heavy vehicle, and what it tows, on its wheels and in line.
        steerShare = TurnWheel(steerShare, Math.Clamp(SteerInput, -1f, 1f), dt, SteerInTime, SteerBackTime);
        steer = steerShare * SteerLimit(speed, coupled) / MathF.Max(1e-3f, MaxSteerAngle);

        int driven = FourWheelDrive ? 4 : 2;
        float perWheel = motor / driven;
        float brakeEach = brake / 4f;
        float dragEach = HandbrakeInput ? 0 : engineDrag * EngineTorque / driven;
        Apply(WheelFL, FourWheelDrive ? perWheel : 0, brakeEach + (FourWheelDrive ? dragEach : 0), true, top, governed);
        Apply(WheelFR, FourWheelDrive ? perWheel : 0, brakeEach + (FourWheelDrive ? dragEach : 0), true, top, governed);
        Apply(WheelRL, perWheel, brakeEach + dragEach, false, top, governed);
        Apply(WheelRR, perWheel, brakeEach + dragEach, false, top, governed);
    }

    /// <summary>
    /// One step of the wheels' turn, as shares of the speed's lock, toward what the controls ask: away from straight
    /// at the turn-in pace, back toward it (let go, eased off, or the other way until straight) at the quicker
    /// return pace, so a key's tap turns a little, a release straightens at once, and the other key swings the wheels
    /// through straight without a jump. A stick's part deflection asks part of the lock.
    /// </summary>
    public static float TurnWheel(float share, float wanted, float dt, float inTime, float backTime)
    {
        float inRate = 1f / MathF.Max(1e-3f, inTime), backRate = 1f / MathF.Max(1e-3f, backTime);
        if (share != 0 && MathF.Sign(wanted) != MathF.Sign(share))
        {
            float toStraight = MathF.Abs(share) / backRate;
            if (toStraight >= dt) return share - MathF.Sign(share) * backRate * dt;
            dt -= toStraight;
            share = 0;
        }
        if (MathF.Abs(wanted) < MathF.Abs(share)) return FloatMath.MoveTowards(share, wanted, backRate * dt);
        return FloatMath.MoveTowards(share, wanted, inRate * dt);
    }

    void Apply(PhysicsWheel? w, float motor, float brake, bool steers, float top, float governedRpm)
    {
        if (w == null) return;
        w.MotorTorque = motor != 0 ? WheelLimited(w, motor, motor > 0 ? top : MaxReverseSpeed) : 0;
        if (motor != 0) w.MotorRpmLimit = MathF.Min(w.MotorRpmLimit, governedRpm);
        w.BrakeTorque = brake;
        if (steers && !w.Castor) w.SteerAngle = steer * MaxSteerAngle;
    }

    /// <summary>
    /// The pull fades over the last tenth below top speed instead of cutting out, so a towing vehicle keeps its bar
    /// in tension rather than being shoved by what it tows. It fades on the faster of the body and the wheel's own
    /// tyre surface, and the wheel's motor stops at top speed: otherwise a wheel in the air spins up without end
    /// and throws the vehicle forward when it lands.
    /// </summary>
    float WheelLimited(PhysicsWheel w, float motor, float topKmh)
    {
        float radius = MathF.Max(0.01f, w.Radius);
        float top = topKmh / 3.6f;
        w.MotorRpmLimit = MathF.Max(1e-3f, top / radius * (60f / (2f * MathF.PI)));
        float surface = w.Rpm * (2f * MathF.PI / 60f) * radius * MathF.Sign(motor);   // m/s the way the motor pushes
        // Backwards the body's speed already gates the motor on or off in Drive.
        float along = motor > 0 ? MathF.Max(surface, ForwardSpeed) : surface;
        float fade = Math.Clamp((top - along) / MathF.Max(1f / 3.6f, top * 0.1f), 0f, 1f);
        return motor * fade;
    }
}
