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
