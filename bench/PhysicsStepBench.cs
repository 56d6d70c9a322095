using System.Numerics;
using BenchmarkDotNet.Attributes;
using Furrowfield.Engine;
using Furrowfield.Game;

namespace Furrowfield.Bench;

/// <summary>
/// One physics step at the game's scale: two 5 t vehicles on four wheels driving circles, one body coupled behind
/// the first by a tow bar, 200 static colliders, 50 trigger volumes the vehicles cross, on flat ground.
/// Step: the physics world's step alone (wheels, simulation, objects, triggers). Frame: one 0.02 s frame of the
/// headless loop, which runs exactly one such step plus the vehicles' own per-step calls.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions());
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(3000, 1, 3000);

        // 200 static props in a ring well outside the driving circles.
        for (int i = 0; i < 200; i++)
        {
            float a = i * MathF.Tau / 200f;
            var prop = new SceneObject("Prop" + i);
            prop.Transform.Position = new Vector3(MathF.Cos(a) * 400, 1, MathF.Sin(a) * 400);
            prop.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            if (i % 3 == 0) prop.AddComponent<SphereCollider>().Radius = 1.5f;
            else prop.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 4);
        }

        var lead = Truck("Tractor", new Vector3(0, 0, 0));
        var towed = Truck("Car", new Vector3(0, 0, -8.4f));
        towed.PlayerControlled = false;
        towed.EngineTorque = 0;
        towed.WheelFL!.Castor = towed.WheelFR!.Castor = true;
        var bar = towed.SceneObject.AddComponent<BallJoint>();
        bar.Anchor = new Vector3(0, -0.2f, 3.2f);
        bar.AutoConfigureConnectedAnchor = false;
        bar.ConnectedAnchor = new Vector3(0, -0.2f, -3.2f);
        bar.Length = 2;
        bar.ConnectedBody = lead.GetComponent<PhysicsBody>();
        var second = Truck("Bus", new Vector3(150, 0, 0));
        lead.ThrottleInput = second.ThrottleInput = 1f;
        lead.SteerInput = second.SteerInput = 1f;
        lead.MaxSpeed = second.MaxSpeed = 30f;   // circles of some 15 to 30 m through the volumes

        // 50 volumes scattered over the two driving areas, so pairs start, stay and end every few steps.
        var rng = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            var centre = i % 2 == 0 ? Vector3.Zero : new Vector3(150, 0, 0);
            var v = new SceneObject("Volume" + i) { Tag = "CheckPoints" };
            // On a ring through the start, where the circles run.
            float a = rng.NextSingle() * MathF.Tau, r = 14f + rng.NextSingle() * 16f;
            v.Transform.Position = centre + new Vector3(r - MathF.Cos(a) * r, 1.5f, MathF.Sin(a) * r);
            var box = v.AddComponent<BoxCollider>();
            box.Size = new Vector3(6, 3, 6);
            box.IsTrigger = true;
        }
        var counter = lead.SceneObject.AddComponent<EnterCounter>();
        var counter2 = second.SceneObject.AddComponent<EnterCounter>();
        // Settle into steady circles with the pair lists and pools at their working size.
        for (int i = 0; i < 1500; i++) runtime.Tick(0.02);
        if (lead.SpeedKmh < 10 || second.SpeedKmh < 10 || !lead.WheelRL!.IsGrounded || !towed.WheelRL!.IsGrounded)
            throw new InvalidOperationException($"vehicles not driving: {lead.SpeedKmh} {second.SpeedKmh}");
        if (counter.Enters + counter2.Enters < 5)
            throw new InvalidOperationException($"the vehicles cross too few volumes: {counter.Enters} + {counter2.Enters}");
        Console.WriteLine($"// setup: {runtime.Physics.BodyCount} bodies, {runtime.Physics.ColliderCount} colliders, enters {counter.Enters} + {counter2.Enters} over 30 s, speeds {lead.SpeedKmh:F0} / {second.SpeedKmh:F0} km/h");
    }

    sealed class EnterCounter : Behaviour
    {
        public int Enters;
        protected override void OnVolumeEnter(Collider other) => Enters++;
    }

    static VehiclePhysics Truck(string name, Vector3 at)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at + new Vector3(0, 1.1f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1.2f, 6f);
        var rb = go.AddComponent<PhysicsBody>();
        rb.Mass = 5000;
        rb.CenterOfMass = new Vector3(0, -0.3f, 0);
        foreach (var (x, z) in new[] { (-1.1f, 2f), (1.1f, 2f), (-1.1f, -2f), (1.1f, -2f) })
        {
            var w = new SceneObject(name + "Wheel");
            w.Transform.SetParent(go.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.3f, z);
            w.AddComponent<PhysicsWheel>();
        }
        var vp = go.AddComponent<VehiclePhysics>();
        vp.PlayerControlled = false;
        vp.EngineTorque = 16000;
        return vp;
    }

    [Benchmark]
    public void Step() => runtime.Physics.PhysicsStep(0.02f);

    [Benchmark]
    public void Frame() => runtime.Tick(0.02);
}
