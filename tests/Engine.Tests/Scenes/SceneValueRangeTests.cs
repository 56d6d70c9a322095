/*
 * Checks the limits on numbers in scene files, and what happens when a bad number arises later,
 * while the game runs. The table of faults feeds one theory, which loads each text and compares
 * the single resulting fault in full. A second test loads values lying on the limits, to show that
 * the ranges include their ends. The last test leaves scene files aside: it builds objects in
 * code, lets a behaviour spoil its own body's velocity, and watches the log and the other body.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.SceneFiles;

/// <summary>Numbers a scene file cannot mean (not finite, absurd for the field) are faults of their line, never values.</summary>
public class SceneValueRangeTests
{
    const string Body = "object X\n  component PhysicsBody\n  component BoxCollider\n";

    /// <summary>
    /// Each row gives the text, the line, the field and the message. 1e39 and 1e30 test different
    /// rules: a float ends near 3.4e38, so 1e39 overflows to infinity and is refused as not finite,
    /// while 1e30 fits and is refused by the field's range. The first message quotes the value as
    /// written, the second only the number that is out of range, in its short form.
    /// </summary>
    public static TheoryData<string, int, string, string> Faults => new()
    {
        // object settings
        { "object X\n  position NaN 0 0\n", 2, "position", "expected finite numbers, found 'NaN 0 0'" },
        { "object X\n  position 1e39 0 0\n", 2, "position", "expected finite numbers, found '1e39 0 0'" },
        { "object X\n  position 0 1e30 0\n", 2, "position", "1e+30 is out of range for a position (-100000 to 100000)" },
        { "object X\n  rotation 0 Infinity 0\n", 2, "rotation", "expected finite numbers, found '0 Infinity 0'" },
        { "object X\n  rotation 0 -1e20 0\n", 2, "rotation", "-1e+20 is out of range for an angle in degrees (-36000 to 36000)" },
        { "object X\n  scale 1 0 1\n", 2, "scale", "a scale needs every axis non-zero (found 0)" },
        { "object X\n  scale 1e30 1 1\n", 2, "scale", "1e+30 is out of range for a scale (1e-4 to 1e4 either way)" },
        { "object X\n  scale -Infinity 1 1\n", 2, "scale", "expected finite numbers, found '-Infinity 1 1'" },
        // colliders
        { Body + "    Size = 1e30 1 1\n", 4, "BoxCollider.Size", "1e+30 is out of range for a size (1e-4 to 100000)" },
        { Body + "    Size = 1 -2 1\n", 4, "BoxCollider.Size", "-2 is out of range for a size (1e-4 to 100000)" },
        { Body + "    Size = 1 NaN 1\n", 4, "BoxCollider.Size", "expected finite numbers, found '1 NaN 1'" },
        { Body + "    Center = 0 1e39 0\n", 4, "BoxCollider.Center", "expected finite numbers, found '0 1e39 0'" },
        { "object X\n  component SphereCollider\n    Radius = NaN\n", 3, "SphereCollider.Radius", "expected finite numbers, found 'NaN'" },
        { "object X\n  component SphereCollider\n    Radius = 0\n", 3, "SphereCollider.Radius", "0 is out of range for a radius (1e-4 to 100000)" },
        { "object X\n  component SphereCollider\n    Radius = 1e30\n", 3, "SphereCollider.Radius", "1e+30 is out of range for a radius (1e-4 to 100000)" },
        { "object X\n  component CapsuleCollider\n    Radius = -1\n", 3, "CapsuleCollider.Radius", "-1 is out of range for a radius (1e-4 to 100000)" },
        { "object X\n  component CapsuleCollider\n    Height = Infinity\n", 3, "CapsuleCollider.Height", "expected finite numbers, found 'Infinity'" },
        // bodies and surfaces
        { "object X\n  component PhysicsBody\n    Mass = 0\n", 3, "PhysicsBody.Mass", "0 is out of range for a mass in kilograms (0.001 to 1e+7)" },
        { "object X\n  component PhysicsBody\n    Mass = NaN\n", 3, "PhysicsBody.Mass", "expected finite numbers, found 'NaN'" },
        { "object X\n  component PhysicsBody\n    Mass = 1e39\n", 3, "PhysicsBody.Mass", "expected finite numbers, found '1e39'" },
        { "object X\n  component PhysicsBody\n    CenterOfMass = 0 -1e30 0\n", 3, "PhysicsBody.CenterOfMass", "-1e+30 is out of range for a centre of mass (-10000 to 10000)" },
        { "object X\n  component BoxCollider\n    SharedMaterial = { Friction = NaN }\n", 3, "BoxCollider.SharedMaterial", "PhysicsMaterial.Friction: expected finite numbers, found 'NaN'" },
        { "object X\n  component BoxCollider\n    SharedMaterial = { Bounciness = 1e30 }\n", 3, "BoxCollider.SharedMaterial", "PhysicsMaterial.Bounciness: 1e+30 is out of range for a bounciness (0 to 1)" },
        { "object X\n  component BoxCollider\n    SharedMaterial = { Bounciness = 3 }\n", 3, "BoxCollider.SharedMaterial", "PhysicsMaterial.Bounciness: 3 is out of range for a bounciness (0 to 1)" },
        { "object X\n  component BoxCollider\n    SharedMaterial = { Friction = -0.5 }\n", 3, "BoxCollider.SharedMaterial", "PhysicsMaterial.Friction: -0.5 is out of range for a friction (0 to 100)" },
        // wheels, joints, and any number of any field
        { "object X\n  component PhysicsWheel\n    Radius = 0\n", 3, "PhysicsWheel.Radius", "0 is out of range for a wheel radius (0.001 to 1000)" },
        { "object X\n  component PhysicsWheel\n    SteerAngle = 1e30\n", 3, "PhysicsWheel.SteerAngle", "1e+30 is out of range (at most 1e9 either way)" },
        { "object X\n  component HingeJoint\n    Axis = 0 0 0\n", 3, "HingeJoint.Axis", "an axis needs a direction (not 0 0 0)" },
        { "object X\n  component TerrainCollider\n    Heights = [0, NaN, 0, 0]\n", 3, "TerrainCollider.Heights", "expected finite numbers, found '[0, NaN, 0, 0]'" },
        { "object X\n  component TerrainCollider\n    Resolution = 100000\n", 3, "TerrainCollider.Resolution", "100000 is out of range for the resolution (2 to 4096)" },
        { "object X\n  component ParticleEmitter\n    MaxParticles = 2000000000\n", 3, "ParticleEmitter.MaxParticles", "2e+9 is out of range for a particle count (0 to 100000)" },
        { "object X\n  component Text\n    FontSize = 0\n", 3, "Text.FontSize", "0 is out of range for a font size (1 to 1000)" },
    };

    /// <summary>
    /// For a value inside braces, the field stays the outer one, such as
    /// BoxCollider.SharedMaterial, and the message itself begins with the inner name, such as
    /// PhysicsMaterial.Friction.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_number_the_field_cannot_mean_is_a_fault_of_its_line(string text, int line, string field, string message)
    {
        var options = new RuntimeOptions();
        options.SceneTexts["T"] = text;
        using var rt = new Runtime(options);
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("T"));
        // Compares file, line, path, field and message in one go. Single also makes sure that one
        // bad number gives one fault and no others in its wake.
        Assert.Equal(new SceneFault("T.scene", line, "/X", field, message), Assert.Single(e.FaultRecords));
    }

    [Fact]
    public void Values_at_the_edges_of_their_ranges_load()
    {
        var options = new RuntimeOptions();
        // Many of these sit exactly on a limit named in the table: position 100000 either way,
        // rotation -36000, scale 0.0001 and 10000, mass 0.001, radius 0.0001, friction 0 and
        // bounciness 1. The scale of -1 passes because that range holds either way from zero; only
        // zero and sizes beyond the limits are refused.
        options.SceneTexts["T"] = """
            object X
              position -100000 0 100000
              rotation 720 -36000 0
              scale -1 0.0001 10000
              component PhysicsBody
                Mass = 0.001
                CenterOfMass = 0 -0.4 0
              component BoxCollider
                Size = 1000 1 1000
                SharedMaterial = { Friction = 0, Bounciness = 1 }
              component SphereCollider
                Radius = 0.0001
              component PhysicsWheel
                SuspensionDistance = 0
                MotorTorque = 196000
            """;
        using var rt = new Runtime(options);
        rt.LoadSceneNow("T");
        var x = rt.FindByPath("/X")!;
        // The smallest allowed mass must come through unchanged, not be raised to some larger
        // minimum.
        Assert.Equal(0.001f, x.GetComponent<PhysicsBody>()!.Mass);
        Assert.Equal(new Vector3(1000, 1, 1000), x.GetComponent<BoxCollider>()!.Size);
    }

    /// <summary>A behaviour that breaks its own body between steps, as a bad script of a game might.</summary>
    public sealed class Breaker : Behaviour
    {
        /// <summary>
        /// Goes on counting after the damage is done, so the test can tell from it whether steps
        /// still run.
        /// </summary>
        public int Steps;
        protected internal override void OnStep()
        {
            // Strikes once, on the third step, when the simulation is already under way. The
            // vector carries both NaN and infinity.
            if (++Steps == 3) GetComponent<PhysicsBody>()!.Velocity = new Vector3(float.NaN, float.PositiveInfinity, 0);
        }
    }

    [Fact]
    public void A_fault_in_the_physics_step_names_the_body_and_the_frames_go_on()
    {
        var lines = new List<string>();
        // Locked because log lines may arrive from other threads.
        void Heard(string l) { lock (lines) lines.Add(l); }
        Log.LineWritten += Heard;
        try
        {
            // Declared inside the try, so the runtime is disposed before the finally block removes
            // the log handler.
            using var rt = new Runtime(new RuntimeOptions());
            // Has a collider but no PhysicsBody, so nothing makes it fall.
            var ground = new SceneObject("Ground");
            ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
            var bad = new SceneObject("Bad");
            bad.Transform.Position = new Vector3(0, 2, 0);
            bad.AddComponent<BoxCollider>();
            bad.AddComponent<PhysicsBody>();
            var breaker = bad.AddComponent<Breaker>();
            var good = new SceneObject("Good");
            // Five units to the side of Bad, so its fall is its own and any harm to it must come
            // through the shared physics step.
            good.Transform.Position = new Vector3(5, 3, 0);
            good.AddComponent<BoxCollider>();
            good.AddComponent<PhysicsBody>();
            // 60 frames of 0.02 s make 1.2 s of game time. The check for at least 50 steps leaves
            // some slack and still lies far beyond the third step, where the damage happens.
            for (int i = 0; i < 60; i++) rt.Tick(0.02);

            Assert.True(breaker.Steps >= 50, "the frames stopped at step " + breaker.Steps);
            // Good starts at 3. Had physics stopped at the third step, after 0.06 s, it would have
            // fallen only about 2 cm under ordinary gravity, so being below 2.5 shows that it kept
            // moving.
            Assert.True(good.Transform.Position.Y < 2.5f, "the good body stopped falling: " + good.Transform.Position);
            float y = good.Transform.Position.Y;
            // A height of negative infinity would pass the comparison above, so finiteness is
            // checked separately.
            Assert.True(float.IsFinite(y), "the good body was poisoned");
            Assert.True(float.IsFinite(bad.Transform.Position.X), "the bad body is left at " + bad.Transform.Position);
            // The faulty body is switched off, which takes it out of the steps that follow while
            // its object stays in the scene.
            Assert.False(bad.GetComponent<PhysicsBody>()!.Enabled);
            // Exactly one line: the fault is logged when it happens and not again on each later
            // step.
            var fault = Assert.Single(lines, l => l.StartsWith("ERROR") && l.Contains("physics step"));
            Assert.Contains("body /Bad", fault);
        }
        finally { Log.LineWritten -= Heard; }
    }
}
