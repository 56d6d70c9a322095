using System.Numerics;
using System.Reflection;
using Furrowfield.Engine;
using Furrowfield.Game.Kit;

namespace Furrowfield.Game.Tests.Kit;

/// <summary>
/// A kit vehicle built in code: a 1.5 t body floating without gravity on two axles of physics wheels (radius 0.5),
/// front steering, both driven. Tests pose wheel speeds and the body's velocity, then call the physics-step call
/// straight, so each number comes from one drive step.
/// </summary>
internal sealed class KitRig
{
    public readonly Runtime Runtime;
    public readonly CarController Car;
    public readonly PhysicsBody Body;

    public KitRig(bool floating = true)
    {
        Runtime = new Runtime(new RuntimeOptions());
        Inputs.RunningOnAndroid = true;      // tilt gives exact axis values
        Input.SetAcceleration(new Vector3(0, 0, -1));
        var go = new SceneObject("Kit");
        go.Tag = "Vehicle";
        go.Transform.Position = new Vector3(0, 5, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4f);
        Body = go.AddComponent<PhysicsBody>();
        Body.Mass = 1500;
        Body.UseGravity = !floating;
        Car = go.AddComponent<CarController>();
        foreach (var (z, front) in new[] { (1.4f, true), (-1.4f, false) })
        {
            var axle = new AxleInfo { steering = front, steerCoeff = front ? 1 : 0 };
            axle.leftWheel.collider = Wheel(go, -0.8f, z, front ? "FL" : "RL");
            axle.rightWheel.collider = Wheel(go, 0.8f, z, front ? "FR" : "RR");
            Car.axleInfos.Add(axle);
        }
        // Comes up the objects; the controller's own step stays with the tests.
        Car.Enabled = false;
        Runtime.Tick(0.02);
        Call(Car, "OnEnable");
    }

    const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Calls one of a behaviour's engine calls (OnStep, OnEnable, OnGuiPass, ...) straight.</summary>
    public static void Call(Behaviour b, string call) => b.GetType().GetMethod(call, Any, Type.EmptyTypes)!.Invoke(b, null);

    static void SetField(object o, string name, object value) => o.GetType().GetField(name, Any)!.SetValue(o, value);

    static void SetTime(string name, object value) =>
        typeof(FrameClock).GetProperty(name, BindingFlags.Instance | BindingFlags.Public)!.SetValue(Runtime.Current!.Clock, value);

    /// <summary>Runs an action as inside a physics step (frame time reads 0.02).</summary>
    public static void InStep(Action a)
    {
        SetTime("InFixedStep", true);
        try { a(); }
        finally { SetTime("InFixedStep", false); }
    }

    static PhysicsWheel Wheel(SceneObject body, float x, float z, string name)
    {
        var w = new SceneObject("Wheel" + name);
        w.Transform.SetParent(body.Transform, false);
        w.Transform.LocalPosition = new Vector3(x, -0.3f, z);
        return w.AddComponent<PhysicsWheel>();
    }

    public IEnumerable<WheelInfo> Wheels => Car.axleInfos.SelectMany(a => new[] { a.leftWheel, a.rightWheel });

    /// <summary>Sets a wheel turning at so many rpm, touching the ground or not.</summary>
    public static void Spin(WheelInfo w, float rpm, bool grounded = true)
    {
        SetField(w.collider!, "spin", rpm * 2f * MathF.PI / 60f);
        SetField(w.collider!, "grounded", grounded);
    }

    public void SpinAll(float rpm, bool grounded = true)
    {
        foreach (var w in Wheels) Spin(w, rpm, grounded);
    }

    /// <summary>Tilt as a phone reports it: x steers, y is the throttle.</summary>
    public void Tilt(float steer, float throttle)
    {
        Input.SetAcceleration(new Vector3(steer, throttle, -1));
        Runtime.Tick(0.02);
    }

    /// <summary>One drive step of the controller, at a physics step of 0.02 s.</summary>
    public void Step() => InStep(() => Call(Car, "OnStep"));

    public void Moving(float forward) => Body.Velocity = Car.Transform.TransformDirection(new Vector3(0, 0, forward));
}
