using System.Numerics;
using BenchmarkDotNet.Attributes;
using Furrowfield.Engine;

namespace Furrowfield.Bench;

/// <summary>
/// One physics step of a field of hay bales (250 kg boxes) that have come to rest on flat ground, at 12, 100 and
/// 400 bales: what a resting body costs the step. With sleeping off every bale is solved each step.
/// </summary>
[MemoryDiagnoser]
public class RestingBodiesBench
{
    [Params(12, 100, 400)]
    public int Bales;

    /// <summary>Whether resting bodies may sleep (false: the world keeps every body moving, as it once did).</summary>
    [Params(false, true)]
    public bool Sleeping;

    Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions());
        runtime.Physics.AllowSleep = Sleeping;
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        int side = (int)MathF.Ceiling(MathF.Sqrt(Bales));
        for (int i = 0; i < Bales; i++)
        {
            var bale = new SceneObject("Bale" + i);
            bale.Transform.Position = new Vector3((i % side - side / 2) * 2.5f, 0.76f, (i / side - side / 2) * 2.5f);
            bale.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.5f, 1.5f);
            bale.AddComponent<PhysicsBody>().Mass = 250;
        }
        // Two seconds: the bales land, settle and (with sleeping) fall asleep.
        for (int i = 0; i < 150; i++) runtime.Tick(0.02);
        Console.WriteLine($"// setup: {runtime.Physics.BodyCount} bodies, {runtime.Physics.SleepingBodyCount} asleep");
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void Step() => runtime.Physics.PhysicsStep(0.02f);
}

/// <summary>
/// The same bales asleep on the same ground in a bare Jitter2 world with the engine's settings (four sub-steps,
/// solver iterations 6 and 2): what the simulation alone pays for a sleeping body, against which the engine's own
/// per-body work in <see cref="RestingBodiesBench"/> (Sleeping = true) is measured.
/// </summary>
[MemoryDiagnoser]
public class BareWorldRestingBench
{
    [Params(12, 100, 400)]
    public int Bales;

    Jitter2.World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new Jitter2.World { AllowDeactivation = true, SubstepCount = 4, SolverIterations = (6, 2), Gravity = new Jitter2.LinearMath.JVector(0, -9.81f, 0) };
        var ground = world.CreateRigidBody();
        ground.AddShape(new Jitter2.Collision.Shapes.BoxShape(400, 1, 400));
        ground.Position = new Jitter2.LinearMath.JVector(0, -0.5f, 0);
        ground.MotionType = Jitter2.Dynamics.MotionType.Static;
        int side = (int)MathF.Ceiling(MathF.Sqrt(Bales));
        for (int i = 0; i < Bales; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new Jitter2.Collision.Shapes.BoxShape(1.2f, 1.5f, 1.5f));
            b.Position = new Jitter2.LinearMath.JVector((i % side - side / 2) * 2.5f, 0.76f, (i / side - side / 2) * 2.5f);
            b.SetMassInertia(250);
            b.DeactivationTime = TimeSpan.FromSeconds(1);
        }
        for (int i = 0; i < 150; i++) world.Step(0.02f, false);
        int asleep = 0;
        foreach (var b in world.RigidBodies) if (!b.IsActive) asleep++;
        Console.WriteLine($"// setup: {world.RigidBodies.Count} bodies, {asleep} asleep");
    }

    [Benchmark]
    public void Step() => world.Step(0.02f, false);
}
