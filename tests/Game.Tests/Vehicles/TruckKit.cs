/*
 * Builds the shared test world: a runtime, a ground slab and a complete truck, plus the clock that
 * moves them. Tests make the runtime first, then the ground and vehicles, and advance with Seconds
 * or with single ticks of Step.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>A 5 t truck on four wheels, flat ground and ramps, driven headless at 50 physics steps a second.</summary>
internal static class TruckKit
{
    public const double Step = 0.02;
    public const float Mass = 5000f;

    public static Runtime NewRuntime() => new(new RuntimeOptions());

    public static void Seconds(this Runtime rt, double seconds)
    {
        // Rounding keeps a quotient a hair under a whole number from losing a step: 1.5 s gives 75
        // ticks.
        int n = (int)Math.Round(seconds / Step);
        for (int i = 0; i < n; i++) rt.Tick(Step);
    }

    public static SceneObject Ground(float size = 2000f)
    {
        var go = new SceneObject("Ground");
        // The slab is 1 m thick, so its centre at -0.5 puts the top at height 0.
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    /// <summary>Chassis 2.4 × 1.2 × 6 m; wheels of radius 0.5 at ±1.1 m across and ±2 m along.</summary>
    public static VehiclePhysics Truck(string name, Vector3 position, float torque = 6000f, float yaw = 0f, bool playerControlled = false)
    {
        var go = new SceneObject(name);
        // Callers pass a point on the ground; the chassis centre goes 1.1 m above it.
        go.Transform.Position = position + new Vector3(0, 1.1f, 0);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        go.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1.2f, 6f);
        var rb = go.AddComponent<PhysicsBody>();
        rb.Mass = Mass;
        rb.CenterOfMass = new Vector3(0, -0.3f, 0);
        foreach (var (wx, wz, label) in new[] { (-1.1f, 2f, "FL"), (1.1f, 2f, "FR"), (-1.1f, -2f, "RL"), (1.1f, -2f, "RR") })
        {
            var w = new SceneObject("Wheel" + label);
            w.Transform.SetParent(go.Transform, false);
            // Set after parenting, so the offset is in the chassis's frame and the wheels turn
            // with its yaw.
            w.Transform.LocalPosition = new Vector3(wx, -0.3f, wz);
            w.AddComponent<PhysicsWheel>();
        }
        var vp = go.AddComponent<VehiclePhysics>();
        vp.EngineTorque = torque;
        vp.PlayerControlled = playerControlled;
        return vp;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
