/*
 * Pins what happens when objects are switched, moved, added or destroyed in the middle of the
 * engine's own calls. Run builds a one-scene runtime, and the small behaviours here cause the
 * awkward change from inside a lifecycle call. Recorder.Calls then shows which calls came and in
 * what order; it is static, so it is cleared before a scene is built and again where only later
 * calls matter. Two further classes check Euler angles at their edge cases and children loaded
 * from scene text.
 */
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Core;

/// <summary>Switches its own object off as soon as it is created or enabled.</summary>
public sealed class SelfOff : Behaviour
{
    /// <summary>
    /// Chooses which of the two calls switches the object off. It must be set before the object
    /// comes up, and on the thread that runs the runtime, since each thread has its own copy.
    /// </summary>
    [ThreadStatic] public static bool InAwake;
    protected internal override void OnCreate() { if (InAwake) SceneObject.Switch(false); }
    protected internal override void OnEnable() { if (!InAwake) SceneObject.Switch(false); }
}

/// <summary>Counts its per-frame calls; can flip another behaviour off and on from inside its own call.</summary>
public sealed class Flipper : Behaviour
{
    public int Updates, Fixed, Lates;
    public Behaviour? Flip;
    public SceneObject? FlipObject;

    /// <summary>
    /// Counts first, then flips. The targets are not cleared, so the flip repeats on every later
    /// Update.
    /// </summary>
    protected internal override void Update()
    {
        Updates++;
        if (Flip != null) { Flip.Enabled = false; Flip.Enabled = true; }
        if (FlipObject != null) { FlipObject.Switch(false); FlipObject.Switch(true); }
    }
    protected internal override void OnStep() => Fixed++;
    protected internal override void OnLateFrame() => Lates++;
}

public class LifecycleEdgeTests
{
    /// <summary>
    /// Loads the scene before returning, so build has run and the caller's captured variables are
    /// set, but no frame has passed yet. The caller disposes the runtime.
    /// </summary>
    static Runtime Run(Action build)
    {
        Recorder.Calls.Clear();
        var options = new RuntimeOptions();
        options.CodeScenes["A"] = _ => build();
        var rt = new Runtime(options);
        rt.LoadSceneNow("A");
        return rt;
    }

    /// <summary>
    /// The parent is off while the scene is built, so SelfOff acts only on the later Switch(true),
    /// when the child is already attached. Bringing up the children must stop once the parent has
    /// gone off again. Find returns null although the child still exists, because it passes over
    /// inactive objects.
    /// </summary>
    [Theory]
    [InlineData(true)]  // the object switches itself off in its creation call
    [InlineData(false)] // ... in its enable call
    public void An_object_that_switches_itself_off_while_coming_up_leaves_its_children_inactive(bool inAwake)
    {
        SelfOff.InAwake = inAwake;
        SceneObject? parent = null, child = null;
        using var rt = Run(() =>
        {
            parent = new SceneObject("P");
            parent.Switch(false);
            parent.AddComponent<SelfOff>();
            child = new SceneObject("C");
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<Recorder>().Label = "child";
        });
        parent!.Switch(true);
        rt.Tick(0.02);
        Assert.False(parent.ActiveInTree);
        Assert.False(child!.ActiveInTree);
        Assert.DoesNotContain("child.Update", Recorder.Calls);
        Assert.Null(SceneObject.Find("C"));
    }

    public static TheoryData<string> Flips => new() { "behaviour", "object" };

    /// <summary>
    /// Early was created first and has had its Update when late flips it. Being enabled again must
    /// not put it back in line for the same frame: two frames give 2 updates, not 3. The third tick
    /// flips it once more and still adds one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flips))]
    public void A_behaviour_switched_off_and_on_during_the_frame_calls_is_called_once_that_frame(string how)
    {
        Flipper? early = null, late = null;
        using var rt = Run(() =>
        {
            early = new SceneObject("Early").AddComponent<Flipper>();
            late = new SceneObject("Late").AddComponent<Flipper>();
        });
        rt.Tick(0.02);
        Assert.Equal(1, early!.Updates);
        if (how == "behaviour") late!.Flip = early; else late!.FlipObject = early.SceneObject;
        rt.Tick(0.02);
        Assert.Equal(2, early.Updates);
        Assert.Equal(2, early.Lates);
        rt.Tick(0.02);
        Assert.Equal(3, early.Updates);
    }

    /// <summary>
    /// The mirror case: late is flipped before its turn and must not lose its call, as it would if
    /// enabling again only counted from the next frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flips))]
    public void A_behaviour_switched_off_and_on_before_its_turn_is_still_called_once_that_frame(string how)
    {
        Flipper? early = null, late = null;
        using var rt = Run(() =>
        {
            early = new SceneObject("Early").AddComponent<Flipper>();
            late = new SceneObject("Late").AddComponent<Flipper>();
        });
        rt.Tick(0.02);
        if (how == "behaviour") early!.Flip = late; else early!.FlipObject = late!.SceneObject;
        rt.Tick(0.02);
        Assert.Equal(2, late!.Updates);
        Assert.Equal(2, late.Lates);
    }

    /// <summary>
    /// Creation and enabling happen inside AddComponent, while Start waits for the next frame and
    /// comes right before the first Update.
    /// </summary>
    [Fact]
    public void A_behaviour_added_to_a_live_object_is_created_enabled_and_started_before_its_first_update()
    {
        SceneObject? go = null;
        using var rt = Run(() => go = new SceneObject("X"));
        rt.Tick(0.02);
        go!.AddComponent<Recorder>().Label = "late";
        // The label is set after AddComponent returns, so the creation and enable calls carry none.
        Assert.Equal([".OnCreate", ".OnEnable"], Recorder.Calls);
        rt.Tick(0.02);
        Assert.Equal([".OnCreate", ".OnEnable", "late.Start", "late.Update", "late.OnLateFrame"], Recorder.Calls);
    }

    [Fact]
    public void Destroying_a_parent_disables_and_destroys_its_children_and_ends_their_sequences()
    {
        SceneObject? parent = null;
        Recorder? child = null;
        using var rt = Run(() =>
        {
            parent = new SceneObject("P");
            parent.AddComponent<Recorder>().Label = "p";
            var c = new SceneObject("C");
            c.Transform.SetParent(parent.Transform);
            child = c.AddComponent<Recorder>();
            child.Label = "c";
        });
        rt.Tick(0.02);
        child!.StartSequence(Forever());
        Assert.Equal(1, rt.RunningSequences);
        Recorder.Calls.Clear();
        // Destroy only marks the parent: the frame still makes its Update and late calls for both
        // objects, and teardown follows. Disabling goes from parent to child, destroying from
        // child to parent, so a parent's OnDestroy runs after its children's.
        SceneObject.Destroy(parent);
        rt.Tick(0.02);
        Assert.Equal(["p.Update", "c.Update", "p.OnLateFrame", "c.OnLateFrame", "p.OnDisable", "c.OnDisable", "c.OnDestroy", "p.OnDestroy"], Recorder.Calls);
        Assert.True(child.IsDestroyed);
        rt.Tick(0.02);
        Assert.Equal(0, rt.RunningSequences);
    }

    /// <summary>
    /// Builds the runtime by hand because it needs two scenes. The debris appears during the
    /// teardown of scene A, after its objects have been picked for removal, so it could slip
    /// through into B.
    /// </summary>
    [Fact]
    public void An_object_made_while_the_old_scene_is_torn_down_goes_with_it()
    {
        Recorder.Calls.Clear();
        var options = new RuntimeOptions();
        options.CodeScenes["A"] = _ => new SceneObject("Wall").AddComponent<Crumbles>();
        options.CodeScenes["B"] = _ => new SceneObject("InB");
        using var rt = new Runtime(options);
        rt.LoadSceneNow("A");
        rt.Tick(0.02);
        Scenes.Load("B");
        rt.Tick(0.02);
        // Drops whatever was recorded during the switch, so an Update found afterwards can only
        // come from debris that outlived scene A.
        Recorder.Calls.Clear();
        rt.Tick(0.02);
        Assert.DoesNotContain("debris.Update", Recorder.Calls);
        Assert.Null(SceneObject.Find("Debris"));
    }

    /// <summary>
    /// A search by bare name would find two methods called Update on this type, and reflection's
    /// GetMethod throws on such a match. Two ticks must give two real updates and no call to a
    /// helper.
    /// </summary>
    [Fact]
    public void Methods_named_like_frame_calls_but_taking_arguments_do_not_confuse_the_frame_loop()
    {
        Overloaded? o = null;
        using var rt = Run(() => o = new SceneObject("O").AddComponent<Overloaded>());
        rt.Tick(0.02);
        rt.Tick(0.02);
        Assert.Equal(2, o!.Updates);
        Assert.Equal(0, o.Helped);
    }

    /// <summary>
    /// The child leaves the parent's list while that list is being walked. With a sibling behind
    /// it, a walk by index would skip the sibling, which has moved down one place; without one, it
    /// could read past the end.
    /// </summary>
    [Theory]
    [InlineData(true)]  // a sibling follows the child that leaves
    [InlineData(false)] // the child that leaves is the only one
    public void A_child_that_leaves_its_parent_while_coming_up_does_not_leave_its_siblings_behind(bool withSibling)
    {
        SceneObject? parent = null, sibling = null, leaver = null;
        using var rt = Run(() =>
        {
            parent = new SceneObject("P");
            parent.Switch(false);
            leaver = new SceneObject("Leaver");
            leaver.Transform.SetParent(parent.Transform);
            leaver.AddComponent<Detacher>();
            if (!withSibling) return;
            sibling = new SceneObject("Sibling");
            sibling.Transform.SetParent(parent.Transform);
            sibling.AddComponent<Recorder>();
        });
        parent!.Switch(true);
        // The leaver's own switch was never turned off, so at the top of the scene it counts as
        // active.
        Assert.True(leaver!.ActiveInTree);
        Assert.Null(leaver.Transform.Parent);
        if (!withSibling) return;
        Assert.True(sibling!.ActiveInTree);
        Assert.Equal([".OnCreate", ".OnEnable"], Recorder.Calls);
    }

    /// <summary>
    /// The added component changes the object's component list in the middle of its teardown. The
    /// second object shows that the remaining destroys still go through, and the last tick that
    /// nothing left over breaks the next frame.
    /// </summary>
    [Fact]
    public void A_component_added_in_OnDestroy_does_not_break_the_destroy()
    {
        SceneObject? go = null, other = null;
        using var rt = Run(() =>
        {
            go = new SceneObject("Dying");
            go.AddComponent<LeavesMark>();
            other = new SceneObject("Other");
        });
        rt.Tick(0.02);
        SceneObject.Destroy(go);
        SceneObject.Destroy(other);
        rt.Tick(0.02);
        Assert.True(go!.IsDestroyed);
        Assert.True(other!.IsDestroyed);
        rt.Tick(0.02);
    }

    /// <summary>
    /// Never ends by itself, so the count of running sequences can fall only because its owner is
    /// destroyed.
    /// </summary>
    static System.Collections.IEnumerator Forever() { while (true) yield return null; }

    /// <summary>
    /// The child's own switch stays on throughout; only the parent decides. A component added under
    /// an inactive parent has not been created yet, so its first move to an active one gives
    /// OnCreate and OnEnable, while the reverse gives OnDisable alone. At the top of the scene the
    /// child is active in both cases.
    /// </summary>
    [Theory]
    // child starts under: active parent -> moved to inactive parent, and the reverse
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Moving_between_active_and_inactive_parents_disables_or_enables(bool fromActive, bool toActive)
    {
        SceneObject? child = null, from = null, to = null;
        using var rt = Run(() =>
        {
            from = new SceneObject("From"); from.Switch(fromActive);
            to = new SceneObject("To"); to.Switch(toActive);
            child = new SceneObject("C");
            child.Transform.SetParent(from.Transform);
            child.AddComponent<Recorder>().Label = "c";
        });
        // Removes the creation calls that the active starting parent has already caused, leaving
        // only those of the move.
        Recorder.Calls.Clear();
        child!.Transform.SetParent(to!.Transform);
        Assert.Equal(toActive, child.ActiveInTree);
        Assert.Equal(toActive ? ["c.OnCreate", "c.OnEnable"] : ["c.OnDisable"], Recorder.Calls);
        child.Transform.SetParent(null);
        Assert.True(child.ActiveInTree);
    }

    /// <summary>
    /// The object is made during the first frame's Update. One recorded Update after two ticks
    /// means that it first updates in the second frame, not in the one that made it.
    /// </summary>
    [Fact]
    public void Objects_created_during_another_behaviours_call_come_up_and_start_before_their_first_update()
    {
        using var rt = Run(() => new SceneObject("Spawner").AddComponent<Spawner>());
        rt.Tick(0.02);
        rt.Tick(0.02);
        var calls = Recorder.Calls;
        Assert.Equal([".OnCreate", ".OnEnable", "spawned.Start"], calls.Take(3));
        Assert.Single(calls, c => c == "spawned.Update");
    }
}

/// <summary>Leaves debris behind when it is destroyed.</summary>
public sealed class Crumbles : Behaviour
{
    protected internal override void OnDestroy() => new SceneObject("Debris").AddComponent<Recorder>().Label = "debris";
}

/// <summary>Has helpers named like frame calls beside its real ones.</summary>
public sealed class Overloaded : Behaviour
{
    /// <summary>
    /// Helped counts calls to the overloads that take other arguments, which the engine must leave
    /// alone.
    /// </summary>
    public int Updates, Helped, Entered;
    protected internal override void Update() => Updates++;
    public void Update(int by) => Helped += by;
    protected internal override void OnVolumeEnter(Collider other) => Entered++;
    public void OnVolumeEnter(string note) => Helped++;
    public void OnLateFrame(float dt) => Helped++;
}

/// <summary>Moves itself out from under its parent as soon as it is enabled.</summary>
public sealed class Detacher : Behaviour
{
    protected internal override void OnEnable() => Transform.SetParent(null);
}

/// <summary>Adds a marker to its own object as it goes.</summary>
public sealed class LeavesMark : Behaviour
{
    protected internal override void OnDestroy() => SceneObject.AddComponent<Recorder>();
}

/// <summary>
/// Creates its object on the first Update only, so the recorded calls all belong to a single
/// spawned object.
/// </summary>
public sealed class Spawner : Behaviour
{
    bool done;
    protected internal override void Update()
    {
        if (done) return;
        done = true;
        new SceneObject("Spawned").AddComponent<Recorder>().Label = "spawned";
    }
}

/// <summary>
/// Compares rotations, not angles: pointing straight up or down, many sets of angles describe the
/// same rotation, so the ones read back may differ from those put in. They must still lie in one
/// turn from zero, so -45 cannot come back negative.
/// </summary>
public class EulerEdgeTests
{
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 20)]
    [InlineData(270, 30, 20)]
    [InlineData(-90, 200, 45)]
    [InlineData(89.9, 10, 10)]
    [InlineData(180, 0, 0)]
    [InlineData(0, -45, 720)]
    public void Euler_angles_read_back_the_same_rotation_even_pointing_straight_up_or_down(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var e = EulerMath.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        var back = EulerMath.FromEuler(e);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two, so 0.9999 allows about 1.6
        // degrees.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, back)) > 0.9999f, $"{x},{y},{z} read as {e}");
    }
}

/// <summary>
/// Indentation in the scene text makes Kid a child of Holder. Kid's active state must follow its
/// current parent after a move, and Find must return the same object, not a copy.
/// </summary>
public class SceneFileChildTests
{
    [Theory]
    [InlineData(true)]   // taken out to the scene's top
    [InlineData(false)]  // moved under another object
    public void A_child_from_a_scene_file_stays_active_when_it_moves(bool toTop)
    {
        var options = new RuntimeOptions();
        options.SceneTexts["F"] = "object Holder\n  object Kid\nobject Other\n";
        var rt = new Runtime(options);
        rt.LoadSceneNow("F");
        var kid = rt.FindByPath("/Holder/Kid")!;
        kid.Transform.SetParent(toTop ? null : rt.FindByPath("/Other")!.Transform);
        rt.Tick(0.02);
        Assert.True(kid.ActiveInTree);
        Assert.Same(kid, SceneObject.Find("Kid"));
    }
}
