using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Whether ghosts drive beside the player: on unless the "GhostsOff" save key is 1.</summary>
public static class GhostSettings
{
    public static bool On => SaveStore.GetInt(SaveKeys.GhostsOff) != SaveKeys.GhostsHidden;
}

/// <summary>
/// The best run of the level, drawn see-through beside the player from its recorded poses: a copy of the vehicle's
/// (and what it tows') meshes only, with no collider and no body, so the physics world never meets it. At each
/// checkpoint it shows how far ahead ("-2.4 s") or behind ("+1.0 s") of the best run the player is.
/// </summary>
public sealed class Ghost : Behaviour
{
    /// <summary>How see-through the ghost is, and how long a time difference stays up.</summary>
    public const float Alpha = 0.5f, DifferenceSeconds = 3f;
    static readonly Color Tint = new(0.6f, 0.9f, 1f, Alpha);

    ReplayFile? best;
    readonly List<(SceneObject Root, PoseTrack Track)> parts = new();
    string? difference;
    bool ahead;
    double differenceUntil;
    RunMeter? meter;
    GUIStyle? style;

    /// <summary>The time difference on screen now, if any.</summary>
    public string? Difference => difference;
    public ReplayFile? Best => best;
    public IReadOnlyList<SceneObject> Parts => parts.Select(p => p.Root).ToList();
    /// <summary>Mesh renderers the ghost adds to the view.</summary>
    public int Renderers => parts.Sum(p => p.Root.GetComponentsInChildren<MeshRenderer>(true).Count + p.Root.GetComponentsInChildren<ModelRenderer>(true).Count);

    /// <summary>The bodies a run's poses follow: the vehicle, and what the level has it tow, pull or push.</summary>
    public static List<(SceneObject Object, string Path)> BodiesOf(GamePlay level)
    {
        var list = new List<(SceneObject, string)> { (level.SceneObject, level.SceneObject.Path) };
        var def = LevelDefinitions.Current.At(level.LevelIndex);
        SceneObject? other = def?.Kind switch
        {
            LevelKind.Tow => SceneObject.FindByTag("Towed"),
            LevelKind.Pull when def.Pulls != null => Runtime.Current?.FindByPath("/" + def.Pulls),
            LevelKind.Push => SceneObject.FindByTag("Pushed"),
            _ => null,
        };
        if (other != null && other.GetComponent<PhysicsBody>() != null) list.Add((other, other.Path));
        return list;
    }

    internal static IEnumerable<(Transform Transform, string Path)> Bodies(GamePlay level) =>
        BodiesOf(level).Select(b => (b.Object.Transform, b.Path));

    /// <summary>Brings the level's best run out as a ghost, if one is kept for this version of the game.</summary>
    public static Ghost? Appear(GamePlay level)
    {
        var best = ReplayStore.LoadBest(level.LevelIndex);
        if (best == null || best.Outcome != RunOutcome.Won) return null;
        return Make(best);
    }

    /// <summary>A ghost of <paramref name="best"/> in the active scene, its parts copied from the bodies its poses name.</summary>
    public static Ghost Make(ReplayFile best)
    {
        var go = new SceneObject("Ghost");
        var ghost = go.AddComponent<Ghost>();
        ghost.best = best;
        foreach (var track in best.Poses)
        {
            var source = Runtime.Current?.FindByPath(track.Path);
            if (source == null) continue;
            ghost.parts.Add((CopyLook(source, go), track));
        }
        return ghost;
    }

    /// <summary>The meshes of <paramref name="source"/> and its children under one new object, see-through, nothing else.</summary>
    static SceneObject CopyLook(SceneObject source, SceneObject parent)
    {
        var root = new SceneObject("Ghost " + source.Name);
        root.Transform.SetParent(parent.Transform, false);
        var st = source.Transform;
        var inverse = Quaternion.Inverse(st.Rotation);
        var scale = st.LossyScale;
        // The best run's vehicle may be parked out of this run (another vehicle drives): its look is copied all the same.
        foreach (var r in source.GetComponentsInChildren<MeshRenderer>(true))
        {
            var mesh = r.CurrentMesh;
            if (mesh == null || !r.Visible || !r.Enabled || !SwitchedOnUnder(r.Transform, st)) continue;
            var part = Place(new SceneObject(r.Name), root, r.Transform, st, inverse, scale);
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            var look = part.AddComponent<MeshRenderer>();
            var m = new Material(r.SharedMaterial) { Color = Tint };
            look.Material = m;
            look.CastShadows = false;
        }
        foreach (var r in source.GetComponentsInChildren<ModelRenderer>(true))
        {
            if (r.Model == null || !r.Visible || !r.Enabled || !SwitchedOnUnder(r.Transform, st)) continue;
            var part = Place(new SceneObject(r.Name), root, r.Transform, st, inverse, scale);
            var look = part.AddComponent<ModelRenderer>();
            look.Model = r.Model;
            look.CastShadows = false;
            for (int i = 0; i < r.Materials.Count; i++) look.SetMaterial(i, new Material(r.Materials[i]) { Color = Tint });
        }
        root.Switch(false);
        return root;
    }

    static SceneObject Place(SceneObject part, SceneObject root, Transform t, Transform st, Quaternion inverse, Vector3 scale)
    {
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = Vector3.Transform(t.Position - st.Position, inverse) / scale;
        part.Transform.LocalRotation = inverse * t.Rotation;
        part.Transform.LocalScale = t.LossyScale / scale;
        return part;
    }

    /// <summary>Every object from <paramref name="t"/> up to (not including) <paramref name="top"/> is switched on.</summary>
    static bool SwitchedOnUnder(Transform t, Transform top)
    {
        for (var at = t; at != null && at != top; at = at.Parent)
            if (!at.SceneObject.Active) return false;
        return true;
    }

    protected override void OnCreate() => meter = Replays.Meter;

    protected override void Start()
    {
        meter ??= Replays.Meter;
        if (meter != null) meter.Split += OnSplit;
    }

    protected override void OnDestroy()
    {
        if (meter != null) meter.Split -= OnSplit;
    }

    void OnSplit(int checkpoint)
    {
        if (best == null || meter == null) return;
        var text = Replays.Difference(best.Splits, checkpoint, meter.SinceStart, best.StepSeconds);
        if (text == null) return;
        difference = text;
        ahead = text.StartsWith('-');
        differenceUntil = Time.RealTime + DifferenceSeconds;
    }

    protected override void Update()
    {
        if (difference != null && Time.RealTime >= differenceUntil) difference = null;
        Follow(meter == null || meter.StartStep < 0 ? -1
            : meter.SinceStart + (Runtime.Current?.StepRemainder ?? 0) / Time.FixedDeltaTime);
    }

    /// <summary>Puts the ghost where the best run was this many physics steps after START (hidden before and after it).</summary>
    public void Follow(double steps)
    {
        foreach (var (root, track) in parts)
        {
            Vector3 p = default;
            Quaternion q = Quaternion.Identity;
            bool shown = steps >= 0 && track.At(steps, out p, out q);
            if (shown)
            {
                root.Transform.Position = p;
                root.Transform.Rotation = q;
            }
            if (root.Active != shown) root.Switch(shown);
        }
    }

    protected override void OnGuiPass()
    {
        if (difference == null) return;
        float k = Screen.Height / 720f;
        // Under the target arrow and its distance.
        var r = new Rect(Screen.Width / 2f - 90 * k, 188 * k, 180 * k, 48 * k);
        GUI.DrawRect(r, ahead ? new Color(0.1f, 0.5f, 0.2f, 0.85f) : new Color(0.6f, 0.15f, 0.1f, 0.85f));
        style ??= new GUIStyle { Alignment = TextAnchor.MiddleCenter };
        style.FontSize = (int)(30 * k);
        GUI.Label(r, difference, style);
    }
}
