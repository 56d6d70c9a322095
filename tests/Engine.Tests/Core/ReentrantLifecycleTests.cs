using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Core;

/// <summary>
/// A behaviour that changes the hierarchy inside its own calls: each kind of change inside each kind of call.
/// Whatever it does, every behaviour keeps a well-formed life (no call twice, none out of order) and every
/// object's behaviours end up live exactly when the object is active in the hierarchy.
/// </summary>
public class ReentrantLifecycleTests
{
    public enum Call { OnCreate, OnEnable, Start, OnStep, Update, OnLateFrame, OnGuiPass, OnVolumeEnter, OnVolumeStay, OnDisable, OnDestroy }

    public enum Act
    {
        None, ReparentSelf, ReparentSibling, DetachSelf, DestroySelf, DestroySibling, SwitchOffSelf,
        SwitchOffSibling, SwitchOnSibling, FlipSelf, FlipSibling, AddChild, AddSibling, DisableSibling, ReviveSelf,
    }

    internal sealed record Entry(string Label, Call Call, int Frame);

    internal sealed class Journal
    {
        public readonly List<Entry> Entries = new();
        public int Frame;
        public IEnumerable<Call> Of(string label) => Entries.Where(e => e.Label == label).Select(e => e.Call);
    }

    /// <summary>Writes every call into the journal; does its act once, inside the chosen call.</summary>
    public sealed class Probe : Behaviour
    {
        internal Journal Journal = null!;
        internal string Label = "";
        internal Call When;
        internal Action? Act;

        void Note(Call call)
        {
            Journal.Entries.Add(new Entry(Label, call, Journal.Frame));
            if (call != When || Act == null) return;
            var act = Act;
            Act = null;
            act();
        }

        protected internal override void OnCreate() => Note(Call.OnCreate);
        protected internal override void OnEnable() => Note(Call.OnEnable);
        protected internal override void Start() => Note(Call.Start);
        protected internal override void OnStep() => Note(Call.OnStep);
        protected internal override void Update() => Note(Call.Update);
        protected internal override void OnLateFrame() => Note(Call.OnLateFrame);
        protected internal override void OnGuiPass() => Note(Call.OnGuiPass);
        protected internal override void OnVolumeEnter(Collider other) => Note(Call.OnVolumeEnter);
        protected internal override void OnVolumeStay(Collider other) => Note(Call.OnVolumeStay);
        protected internal override void OnDisable() => Note(Call.OnDisable);
        protected internal override void OnDestroy() => Note(Call.OnDestroy);
    }

    sealed class World
    {
        public readonly Journal Journal = new();
        public Runtime Runtime = null!;
        public SceneObject Parent = null!, Elsewhere = null!;
        public readonly Dictionary<string, SceneObject> Objects = new();
        public readonly List<Probe> Probes = new();

        public Probe Add(string label, SceneObject under, bool active = true)
        {
            // Off while it is dressed, so its first call already has a journal.
            var go = new SceneObject(label);
            go.Switch(false);
            var p = go.AddComponent<Probe>();
            p.Journal = Journal;
            p.Label = label;
            go.Transform.SetParent(under.Transform);
            if (active) go.Switch(true);
            Objects[label] = go;
            Probes.Add(p);
            return p;
        }

        public void Tick()
        {
            Journal.Frame++;
            Runtime.Tick(Time.FixedStep);
        }
    }

    /// <summary>
    /// Parent (off) with Before, Actor, After and Dormant (off); Elsewhere is an active root. The actor is a body
    /// standing in a trigger volume (Zone), so it gets volume calls too.
    /// </summary>
    static World Run(Act act, Call when)
    {
        var w = new World();
        var options = new RuntimeOptions();
        options.CodeScenes["A"] = _ =>
        {
            w.Elsewhere = new SceneObject("Elsewhere");
            var zone = new SceneObject("Zone");
            var volume = zone.AddComponent<BoxCollider>();
            volume.Size = new System.Numerics.Vector3(20, 20, 20);
            volume.IsTrigger = true;
            w.Parent = new SceneObject("Parent");
            w.Parent.Switch(false);
            w.Add("Before", w.Parent);
            var actor = w.Add("Actor", w.Parent, active: false);
            actor.SceneObject.AddComponent<BoxCollider>();
            actor.SceneObject.AddComponent<PhysicsBody>().UseGravity = false;
            actor.SceneObject.Switch(true);
            w.Add("After", w.Parent);
            w.Add("Dormant", w.Parent, active: false);
            actor.When = when;
            actor.Act = Perform(w, act, actor.SceneObject);
        };
        w.Runtime = new Runtime(options);
        w.Runtime.LoadSceneNow("A");
        w.Runtime.Tick(Time.FixedStep);
        Check(w, "after the scene came up");

        // Bring the family up, run it, switch it off and on, destroy it.
        w.Parent.Switch(true);
        Check(w, "after the parent came up");
        for (int i = 0; i < 3; i++) w.Tick();
        Check(w, "after three frames");
        w.Parent.Switch(false);
        Check(w, "after the parent went off");
        w.Parent.Switch(true);
        w.Tick();
        Check(w, "after the parent came on again");
        SceneObject.Destroy(w.Parent);
        w.Tick();
        Check(w, "after the parent was destroyed");
        w.Tick();
        Check(w, "a frame later");
        // The end of the run ends every life still going (one moved out of the family, say).
        w.Runtime.Dispose();
        return w;
    }

    static Action? Perform(World w, Act act, SceneObject self)
    {
        SceneObject Sibling() => w.Objects["After"];
        static void Flip(SceneObject o) { o.Switch(false); o.Switch(true); }
        // Switches itself off, and on again from inside the disable call that follows.
        void Revive()
        {
            var probe = self.GetComponent<Probe>()!;
            probe.When = Call.OnDisable;
            probe.Act = () => self.Switch(true);
            self.Switch(false);
        }
        return act switch
        {
            Act.None => null,
            Act.ReparentSelf => () => self.Transform.SetParent(w.Elsewhere.Transform),
            Act.ReparentSibling => () => Sibling().Transform.SetParent(w.Elsewhere.Transform),
            Act.DetachSelf => () => self.Transform.SetParent(null),
            Act.DestroySelf => () => SceneObject.Destroy(self),
            Act.DestroySibling => () => SceneObject.Destroy(Sibling()),
            Act.SwitchOffSelf => () => self.Switch(false),
            Act.SwitchOffSibling => () => Sibling().Switch(false),
            Act.SwitchOnSibling => () => w.Objects["Dormant"].Switch(true),
            Act.FlipSelf => () => Flip(self),
            Act.FlipSibling => () => Flip(Sibling()),
            Act.AddChild => () => w.Add("Child", self),
            Act.AddSibling => () => w.Add("Added", w.Parent),
            Act.DisableSibling => () => Sibling().GetComponent<Probe>()!.Enabled = false,
            Act.ReviveSelf => Revive,
            _ => throw new ArgumentOutOfRangeException(nameof(act)),
        };
    }

    /// <summary>Every object's cached state matches its place now, and every probe is live exactly when it should be.</summary>
    static void Check(World w, string when)
    {
        foreach (var p in w.Probes)
        {
            var go = p.SceneObject;
            if (p.IsDestroyed) continue;
            var parent = go.Transform.Parent;
            bool shouldBeActive = go.Active && (parent == null ? go.Scene != null : parent.SceneObject.ActiveInTree);
            Assert.True(shouldBeActive == go.ActiveInTree, $"{p.Label} {when}: active in hierarchy {go.ActiveInTree}, should be {shouldBeActive}");
            bool live = go.ActiveInTree && p.Enabled;
            Assert.True(live == p.IsActiveAndEnabled, $"{p.Label} {when}: live {p.IsActiveAndEnabled}, should be {live}");
            var switches = w.Journal.Of(p.Label).Where(c => c is Call.OnEnable or Call.OnDisable).ToList();
            bool enabledByCalls = switches.Count > 0 && switches[^1] == Call.OnEnable;
            Assert.True(live == enabledByCalls, $"{p.Label} {when}: live {live} but its last enable/disable call says {enabledByCalls}");
        }
    }

    /// <summary>The order a single behaviour's calls must keep.</summary>
    static void AssertWellFormed(Journal journal, string label)
    {
        bool created = false, enabled = false, started = false, destroyed = false;
        var perFrame = new HashSet<(Call, int)>();
        foreach (var e in journal.Entries.Where(e => e.Label == label))
        {
            string at = $"{label}: {e.Call} in frame {e.Frame} ({string.Join(", ", journal.Of(label))})";
            Assert.False(destroyed, "a call after OnDestroy: " + at);
            switch (e.Call)
            {
                case Call.OnCreate: Assert.False(created, "created twice: " + at); created = true; break;
                case Call.OnEnable: Assert.True(created && !enabled, "enable out of turn: " + at); enabled = true; break;
                case Call.OnDisable: Assert.True(enabled, "disable out of turn: " + at); enabled = false; break;
                case Call.Start: Assert.True(enabled && !started, "start out of turn: " + at); started = true; break;
                case Call.OnDestroy: Assert.True(created && !enabled, "destroy out of turn: " + at); destroyed = true; break;
                case Call.OnVolumeEnter or Call.OnVolumeStay:
                    Assert.True(enabled, "volume call while disabled: " + at);
                    Assert.True(perFrame.Add((e.Call, e.Frame)), "volume call twice in one step: " + at);
                    break;
                default:
                    Assert.True(enabled && started, "frame call while not running: " + at);
                    Assert.True(perFrame.Add((e.Call, e.Frame)), "frame call twice in one frame: " + at);
                    break;
            }
        }
    }

    public static TheoryData<Act, Call> Cases()
    {
        var data = new TheoryData<Act, Call>();
        foreach (var act in Enum.GetValues<Act>())
            if (act != Act.None)
                foreach (var call in Enum.GetValues<Call>()) data.Add(act, call);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_behaviour_changing_the_hierarchy_in_its_own_calls_leaves_every_life_well_formed(Act act, Call when)
    {
        var baseline = Run(Act.None, when);
        var w = Run(act, when);
        foreach (var label in w.Probes.Select(p => p.Label).Distinct())
        {
            AssertWellFormed(w.Journal, label);
            var calls = w.Journal.Of(label).ToList();
            if (calls.Count > 0) Assert.True(calls[^1] == Call.OnDestroy, $"{label}'s life did not end: {string.Join(", ", calls)}");
        }

        // Before is never touched: it lives exactly the life it lives when nobody acts.
        Assert.Equal(baseline.Journal.Entries.Where(e => e.Label == "Before"), w.Journal.Entries.Where(e => e.Label == "Before"));
        // After is touched only by the sibling acts.
        if (act is not (Act.ReparentSibling or Act.DestroySibling or Act.SwitchOffSibling or Act.FlipSibling or Act.DisableSibling))
            Assert.Equal(baseline.Journal.Entries.Where(e => e.Label == "After"), w.Journal.Entries.Where(e => e.Label == "After"));
    }

    [Fact]
    public void Untouched_the_family_lives_the_whole_plain_life()
    {
        var w = Run(Act.None, Call.Update);
        foreach (var label in new[] { "Before", "Actor", "After" })
        {
            AssertWellFormed(w.Journal, label);
            var calls = w.Journal.Of(label).ToList();
            Assert.Equal([Call.OnCreate, Call.OnEnable, Call.Start, Call.OnStep], calls.Take(4));
            Assert.Equal([Call.Update, Call.OnLateFrame, Call.OnGuiPass], calls.Skip(4).Where(c => c is not (Call.OnVolumeEnter or Call.OnVolumeStay)).Take(3));
            Assert.Equal(5, calls.Count(c => c == Call.Update));
            Assert.Equal(5, calls.Count(c => c == Call.OnGuiPass));
            Assert.Equal([Call.OnDisable, Call.OnDestroy], calls.TakeLast(2));
        }
        Assert.Empty(w.Journal.Of("Dormant"));
        // The actor stands in the volume: one enter on the first step, a stay on each later one, and an enter again
        // after the family came back on (a switched-off pair sends no leave and starts afresh), until it is destroyed.
        var volumeCalls = w.Journal.Of("Actor").Where(c => c is Call.OnVolumeEnter or Call.OnVolumeStay).ToList();
        Assert.Equal([Call.OnVolumeEnter, Call.OnVolumeStay, Call.OnVolumeStay, Call.OnVolumeEnter, Call.OnVolumeStay], volumeCalls);
    }
}
