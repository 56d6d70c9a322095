/*
 * Builds the scenes the physics tests share and drives their clock by explicit ticks instead of
 * real time. The builders are handed no runtime, so a test calls NewRuntime before making objects,
 * then advances with Steps or Seconds. TriggerLog is added to an object to record its trigger
 * calls as text, which tests count or compare.
 */
using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Engine.Tests.Physics;

/// <summary>Small builders for physics tests: a runtime with a fixed clock, ground, boxes, volumes.</summary>
internal static class PhysicsKit
{
    public const double Frame = 0.02;

    public static Runtime NewRuntime() => new(new RuntimeOptions());

    /// <summary>Runs whole physics steps (one 0.02 s frame each).</summary>
    public static void Steps(this Runtime rt, int steps)
    {
        for (int i = 0; i < steps; i++) rt.Tick(Frame);
    }

    /// <summary>
    /// Rounded because a plain cast cuts off the fraction: a quotient just under 25 would give 24
    /// steps.
    /// </summary>
    public static void Seconds(this Runtime rt, double seconds) => rt.Steps((int)Math.Round(seconds / Frame));

    public static SceneObject Ground(float size = 200f, float y = 0f)
    {
        var go = new SceneObject("Ground");
        // The slab is 1 m thick, so its centre goes half a metre down to put the top surface at y.
        go.Transform.Position = new Vector3(0, y - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, float mass = 1f, bool body = true)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        // Without a body the collider is fixed scenery.
        if (body) go.AddComponent<PhysicsBody>().Mass = mass;
        return go;
    }

    public static SceneObject Volume(string name, Vector3 position, Vector3 size, string tag = "Untagged")
    {
        var go = new SceneObject(name) { Tag = tag };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }
}

/// <summary>Writes down every trigger call it gets, with the step it came in.</summary>
public sealed class TriggerLog : Behaviour
{
    public readonly List<string> Calls = new();

    static int Step => Runtime.Current!.Physics.StepCount;

    /// <summary>
    /// Lines read "kind name step". SleepTests takes the step as the third word, so names used
    /// there must hold no spaces.
    /// </summary>
    protected internal override void OnVolumeEnter(Collider other) => Calls.Add($"enter {other.Name} {Step}");
    protected internal override void OnVolumeStay(Collider other) => Calls.Add($"stay {other.Name} {Step}");
    protected internal override void OnVolumeLeave(Collider other) => Calls.Add($"exit {other.Name} {Step}");

    public int Count(string kind) => Calls.Count(c => c.StartsWith(kind + " "));
}
