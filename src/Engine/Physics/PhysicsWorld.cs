using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Furrowfield.Engine;

/// <summary>
/// The physics world on Jitter2, stepped once per fixed step after the behaviours' OnStep:
/// moves bodies that code moved, runs the wheels, steps the simulation, moves the objects after their bodies,
/// then delivers trigger enter, stay and exit calls.
/// Its parts live beside this file: bodies and colliders, wheels and joints, ray casts, and the trigger pairs.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    readonly World world;
    readonly List<PhysicsBody> bodies = new();
    readonly List<Collider> staticColliders = new();
    readonly TriggerVolumes triggers;
    int stepIndex;

    public PhysicsWorld()
    {
        world = new World
        {
            AllowDeactivation = true,   // resting bodies sleep; PhysicsWorld.Sleep.cs wakes what the simulation cannot see
            SubstepCount = 4,   // joints and tyres take turns each sub-step; fewer lets a towed pair drift
            SolverIterations = (6, 2),
            Gravity = new JVector(0, -9.81f, 0),
        };
        triggers = new TriggerVolumes(this);
        world.NarrowPhaseFilter = new TriggerFilter(this, world.NarrowPhaseFilter);
        world.PreSubStep += ts => VehicleSolver.SubStep(this, wheeled, joints, ts.SubstepDt, ts.SubstepCount);
        rayPre = RayPre;
    }

    /// <summary>
    /// Runs the simulation's code once on a world of its own (a box landing on a slab, through a volume) and
    /// compiles the world's own code, so the first step of a real scene does not pay for compiling them.
    /// </summary>
    internal static void Rehearse()
    {
        foreach (var t in new[] { typeof(PhysicsWorld), typeof(VehicleSolver), typeof(TriggerVolumes), typeof(TriggerFilter), typeof(PhysicsBody), typeof(PhysicsWheel) })
            ScenePreparer.Compile(t);
        var w = new World { SubstepCount = 4, SolverIterations = (6, 2), Gravity = new JVector(0, -9.81f, 0) };
        var ground = w.CreateRigidBody();
        ground.AddShape(new Jitter2.Collision.Shapes.BoxShape(20, 1, 20));
        ground.MotionType = MotionType.Static;
        var box = w.CreateRigidBody();
        box.AddShape(new Jitter2.Collision.Shapes.BoxShape(1));
        box.AddShape(new Jitter2.Collision.Shapes.SphereShape(0.5f));
        box.AddShape(new Jitter2.Collision.Shapes.TransformedShape(new Jitter2.Collision.Shapes.CapsuleShape(0.3f, 1), new JVector(0.5f, 0, 0)));
        box.Position = new JVector(0, 1.2f, 0);
        var pin = w.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(box, w.NullBody);
        pin.Initialize(new JVector(0, 3, 0));
        for (int i = 0; i < 3; i++) w.Step(0.02f, false);
        w.Dispose();
    }

    /// <summary>The simulation underneath (engine use only).</summary>
    internal World Jitter => world;

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Whether ray casts report trigger volumes by default.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Physics steps run so far.</summary>
    public int StepCount => stepIndex;

    public int BodyCount => bodies.Count;

    /// <summary>Whether bodies that have come to rest may sleep (skipped by the simulation until something wakes them).</summary>
    public bool AllowSleep
    {
        get => world.AllowDeactivation;
        set
        {
            world.AllowDeactivation = value;
            if (!value) foreach (var rb in bodies) Wake(rb);
        }
    }

    /// <summary>Bodies asleep after the latest step.</summary>
    public int SleepingBodyCount
    {
        get
        {
            int n = 0;
            foreach (var rb in bodies) if (!rb.body!.IsActive) n++;
            return n;
        }
    }
    public int ColliderCount => colliderCount;
    /// <summary>Trigger volume and collider pairs overlapping after the latest step.</summary>
    public int TriggerPairCount => triggers.Count;

    // ------------------------------------------------------------------ the step

    public void PhysicsStep(float dt)
    {
        stepIndex++;
        Flush();
        SyncFromObjects();
        PrepareSleep();
        VehicleSolver.Prepare(this, wheeled, dt);
        world.Step(dt, false);
        VehicleSolver.Finish(wheeled, dt);
        AfterStep();
        triggers.Deliver(stepIndex);
    }

    /// <summary>A new scene's colliders and bodies are built with the load, not in its first frame.</summary>
    void IEngineSystem.SceneLoaded() => Flush();

    /// <summary>Builds whatever was added or changed since the last step.</summary>
    internal void Flush()
    {
        if (dirtyColliders.Count > 0) BuildColliders();
        if (dirtyBodies.Count > 0)
        {
            for (int i = 0; i < dirtyBodies.Count; i++)
            {
                var rb = dirtyBodies[i];
                rb.queued = false;
                if (rb.world == this) RebuildBody(rb);
            }
            dirtyBodies.Clear();
        }
        if (dirtyWheels.Count > 0) ResolveWheels();
        if (jointsDirty) BuildJoints();
    }

    void SyncFromObjects()
    {
        foreach (var rb in bodies)
        {
            long v = ChainVersion(rb.Transform);
            if (v == rb.writtenChainVersion) continue;
            var t = rb.Transform;
            var rot = t.Rotation;
            rb.body!.Position = t.Position + Vector3.Transform(rb.comLocal, rot);
            rb.body.Orientation = rot;
            rb.writtenChainVersion = ChainVersion(t);
            Wake(rb);   // moved by the game
        }
        foreach (var c in staticColliders)
        {
            long v = ChainVersion(c.Transform);
            if (v == c.writtenChainVersion) continue;
            var t = c.Transform;
            if (t.LossyScale != c.builtScale)
            {
                MarkColliderDirty(c);
                continue;
            }
            WakeAround(c, WakeMargin);   // what rested on or in it where it stood
            c.host!.Position = t.Position;
            c.host.Orientation = t.Rotation;
            c.writtenChainVersion = v;
            WakeAround(c, WakeMargin);   // what it now reaches
        }
        if (dirtyColliders.Count > 0) Flush();
    }

    /// <summary>
    /// After the simulation's step, in one pass over the bodies (a sleeping body costs this pass and the one before
    /// the step, no more): moved bodies written back to their objects, kinematic bodies' trigger overlaps, and the
    /// wake requests taken up.
    /// </summary>
    void AfterStep()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            rb.wakePending = false;
            var motion = b.MotionType;
            if (motion == MotionType.Dynamic)
            {
                if (!b.IsActive && Resting(rb)) continue;   // asleep the whole step: it has not moved
                Quaternion rot = b.Orientation;
                Vector3 pos = (Vector3)b.Position - Vector3.Transform(rb.comLocal, rot);
                rb.Transform.SetPositionAndRotation(pos, rot);
                rb.writtenChainVersion = ChainVersion(rb.Transform);
            }
            else if (motion == MotionType.Kinematic) KinematicOverlaps(rb);
        }
        queryHits.Clear();
    }

    /// <summary>Changes whenever this transform or a parent moves or is re-parented.</summary>
    static long ChainVersion(Transform t) => t.ChainStamp;
}
