using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>
/// Measures how the 5 t truck drives: the figures a driver feels (pull-away, top speed, coasting, braking,
/// hills, a wall). Each measurement builds its own little world, flat ground unless said otherwise.
/// </summary>
internal static class FeelRig
{
    const float Step = (float)TruckKit.Step;

    static (Runtime rt, VehiclePhysics truck) Flat(float torque, bool towing = false)
    {
        var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        var truck = TruckKit.Truck("Truck", Vector3.Zero, torque);
        if (towing) Trailer(truck);
        rt.Seconds(1.5);
        return (rt, truck);
    }

    /// <summary>The farm trailer of the driving scenes: 2.5 t, castor front axle, a 2 m bar to the truck's tail.</summary>
    static void Trailer(VehiclePhysics truck)
    {
        var go = new SceneObject("Trailer");
        var p = truck.Transform.Position;
        go.Transform.Position = new Vector3(p.X, p.Y - 0.1f, p.Z - 8.4f);
        go.AddComponent<BoxCollider>().Size = new Vector3(2.3f, 1f, 5f);
        var rb = go.AddComponent<PhysicsBody>();
        rb.Mass = 2500;
        rb.CenterOfMass = new Vector3(0, -0.2f, 0);
        foreach (var (wx, wz, label) in new[] { (-1f, 1.7f, "FL"), (1f, 1.7f, "FR"), (-1f, -1.7f, "RL"), (1f, -1.7f, "RR") })
        {
            var w = new SceneObject("Wheel" + label);
            w.Transform.SetParent(go.Transform, false);
            w.Transform.LocalPosition = new Vector3(wx, -0.3f, wz);
            var wheel = w.AddComponent<PhysicsWheel>();
            wheel.Radius = 0.45f;
            wheel.SuspensionDistance = 0.35f;
            wheel.Spring = 60000;
            wheel.Damper = 6000;
            wheel.Castor = label[0] == 'F';
        }
        var ball = go.AddComponent<BallJoint>();
        ball.Anchor = new Vector3(0, -0.2f, 3.2f);
        ball.AutoConfigureConnectedAnchor = false;
        ball.ConnectedAnchor = new Vector3(0, -0.2f, -3.2f);
        ball.Length = 2f;
        ball.ConnectedBody = truck.Body ?? truck.GetComponent<PhysicsBody>();
    }

    /// <summary>Seconds of full throttle from rest to a speed (NaN when not reached in a minute).</summary>
    public static float TimeTo(float kmh, float torque, bool towing = false)
    {
        var (rt, truck) = Flat(torque, towing);
        truck.ThrottleInput = 1;
        for (int i = 0; i < 3000; i++)
        {
            rt.Tick(Step);
            if (truck.SpeedKmh >= kmh) return (i + 1) * Step;
        }
        return float.NaN;
    }

    /// <summary>Highest speed in km/h in 40 s of full throttle.</summary>
    public static float TopSpeed(float torque)
    {
        var (rt, truck) = Flat(torque);
        truck.ThrottleInput = 1;
        float top = 0;
        for (int i = 0; i < 2000; i++)
        {
            rt.Tick(Step);
            top = MathF.Max(top, truck.SpeedKmh);
        }
        return top;
    }

    /// <summary>Up to a speed at full throttle, then the given inputs until it stops: metres rolled.</summary>
    static float StopFrom(float kmh, Action<VehiclePhysics> release, float torque = 6000f)
    {
        var (rt, truck) = Flat(torque);
        truck.ThrottleInput = 1;
        for (int i = 0; i < 3000 && truck.SpeedKmh < kmh; i++) rt.Tick(Step);
        truck.ThrottleInput = 0;
        release(truck);
        var from = TruckKit.Flat(truck.Transform.Position);
        for (int i = 0; i < 15000 && truck.ForwardSpeed > 0.05f; i++) rt.Tick(Step);
        return Vector3.Distance(from, TruckKit.Flat(truck.Transform.Position));
    }

    public static float CoastDown(float kmh) => StopFrom(kmh, _ => { }, 16000f);

    public static float Braking(float kmh) => StopFrom(kmh, t => t.BrakeInput = true);

    /// <summary>A slope of a grade (rise over run) rising along +z from z = 10, 200 m long.</summary>
    static void Slope(float grade, float startZ = 10f, float length = 200f)
    {
        float angle = MathF.Atan(grade);
        var ramp = new SceneObject("Slope");
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        float half = length / 2;
        ramp.Transform.Position = new Vector3(0, MathF.Sin(angle) * half - 0.5f * MathF.Cos(angle), startZ + MathF.Cos(angle) * half);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(14, 1, length);
    }

    /// <summary>
    /// Parked on a slope of a grade facing uphill, held by the hand brake, then left with nothing (or the hand
    /// brake kept on) for five seconds: metres it rolled back.
    /// </summary>
    public static float RollBack(float grade, bool handbrake)
    {
        using var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        Slope(grade, startZ: -100f, length: 200f);
        float angle = MathF.Atan(grade);
        var truck = TruckKit.Truck("Truck", new Vector3(0, 0, 0));
        truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        truck.Transform.Position = new Vector3(0, MathF.Tan(angle) * 100f + 1.1f / MathF.Cos(angle), 0);
        truck.HandbrakeInput = true;
        rt.Seconds(3);
        var held = truck.Transform.Position;
        truck.HandbrakeInput = handbrake;
        rt.Seconds(5);
        return Vector3.Dot(held - truck.Transform.Position, Vector3.Normalize(new Vector3(0, MathF.Sin(angle), MathF.Cos(angle))));
    }

    /// <summary>
    /// Full throttle from rest on the flat for 150 m, then up a slope of a grade: km/h at its foot and 80 m up it.
    /// </summary>
    public static (float foot, float up) Climb(float grade, float torque = 6000f)
    {
        using var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        Slope(grade, startZ: 150f, length: 300f);
        var truck = TruckKit.Truck("Truck", Vector3.Zero, torque);
        rt.Seconds(1.5);
        truck.ThrottleInput = 1;
        float foot = float.NaN;
        float angle = MathF.Atan(grade);
        for (int i = 0; i < 6000; i++)
        {
            rt.Tick(Step);
            float z = truck.Transform.Position.Z;
            if (float.IsNaN(foot) && z >= 147f) foot = truck.SpeedKmh;
            if (z >= 150f + 80f * MathF.Cos(angle)) return (foot, truck.SpeedKmh);
        }
        return (foot, truck.SpeedKmh);
    }

    /// <summary>
    /// Driven at a steady speed into a 0.3 m thick wall 300 m ahead: the fastest it moves back off it (m/s),
    /// whether it stayed on this side, and the vehicle.
    /// </summary>
    public static (float rebound, bool stayedOut, VehiclePhysics truck) WallHit(float kmh, float torque = 16000f)
    {
        var rt = TruckKit.NewRuntime();
        TruckKit.Ground();
        const float wallZ = 300f;
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, wallZ);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 0.3f);
        var truck = TruckKit.Truck("Truck", Vector3.Zero, torque);
        rt.Seconds(1.5);
        float back = 0;
        bool reached = false;
        for (int i = 0; i < 3000; i++)
        {
            bool before = truck.Transform.Position.Z < wallZ - 3.5f;
            reached |= !before;
            truck.ThrottleInput = !reached && truck.SpeedKmh < kmh ? 1 : 0;   // steady speed, off just before the wall
            rt.Tick(Step);
            if (!before) back = MathF.Max(back, -truck.ForwardSpeed);
            if (truck.Transform.Position.Z < wallZ - 20f && back > 0) break;
        }
        return (back, truck.Transform.Position.Z < wallZ, truck);
    }

    /// <summary>Gears taken on a full-throttle run of a given length, with the second each was taken.</summary>
    public static List<(float time, int gear, float kmh)> Shifts(float torque, float seconds)
    {
        var (rt, truck) = Flat(torque);
        using var run = rt;
        truck.ThrottleInput = 1;
        var list = new List<(float, int, float)>();
        int gear = truck.Gear;
        for (int i = 0; i < seconds / Step; i++)
        {
            rt.Tick(Step);
            if (truck.Gear != gear)
            {
                gear = truck.Gear;
                list.Add(((i + 1) * Step, gear, truck.SpeedKmh));
            }
        }
        return list;
    }
}
