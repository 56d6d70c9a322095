using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Makes the next target read from afar: the beacon (tall flagged poles beside the gate and a light column rising
/// from it, in the compass arrow's colour, high enough to show over hedges and hills) stands on whatever the compass
/// points at, and a gate just passed fades away over <see cref="FadeSeconds"/> instead of vanishing. The poles show
/// only on a step of the route; at the hitch post only the column does.
/// </summary>
public class GateBeacon : Behaviour
{
    /// <summary>The beacon: moved onto the target, turned with it.</summary>
    public SceneObject? Beacon;
    /// <summary>The beacon's part that stands beside a gate (not at the hitch post).</summary>
    public SceneObject? Poles;
    public float FadeSeconds = 1.5f;
    /// <summary>How opaque a passed gate is when its fade starts.</summary>
    public float FadeFrom = 0.7f;

    SceneObject? shownAt;
    SceneObject? ghost;
    float ghostAge;
    readonly List<Material> ghostMaterials = [];

    /// <summary>The target the beacon stands on now (null: hidden).</summary>
    public SceneObject? ShownAt => shownAt;
    /// <summary>The fading copy of the gate passed last, while it fades.</summary>
    public SceneObject? Fading => ghost;

    /// <summary>The beacon glows, so it reads in the fog and at night.</summary>
    public float Glow = 0.9f;

    protected override void OnCreate()
    {
        if (Beacon == null) return;
        foreach (var r in Beacon.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Material.SetFloat("_Emission", Glow);
    }

    static bool IsStep(SceneObject o) =>
        o.HasTag("CheckPoints") || o.HasTag("CheckPoint2") || o.HasTag("EndPoint") || o.HasTag("Bus_Park") || o.HasTag("CubeFinish");

    protected override void Update()
    {
        var target = Wayfinder.Current.Target;
        if (target != shownAt)
        {
            // The gate just passed is still there until the frame ends: copy it to fade.
            if (shownAt != null && !shownAt.IsDestroyed && IsStep(shownAt)) Fade(shownAt);
            shownAt = target;
            if (Beacon != null)
            {
                Beacon.Switch(target != null);
                Poles?.Switch(target != null && IsStep(target));
            }
        }
        if (target != null && Beacon != null)
        {
            var t = target.Transform;
            Beacon.Transform.Position = new Vector3(t.Position.X, Ground(t), t.Position.Z);
            Beacon.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t.EulerAngles.Y * FloatMath.Deg2Rad);
        }
        if (ghost != null)
        {
            ghostAge += Time.DeltaTime;
            float a = FadeFrom * (1f - ghostAge / FadeSeconds);
            if (a <= 0)
            {
                SceneObject.Destroy(ghost);
                ghost = null;
                ghostMaterials.Clear();
            }
            else foreach (var m in ghostMaterials) m.Color = new Color(m.Color.R, m.Color.G, m.Color.B, a);
        }
    }

    /// <summary>A gate's origin is on the ground; a post's is half its height up.</summary>
    static float Ground(Transform t) =>
        !IsStep(t.SceneObject) && t.SceneObject.GetComponent<MeshRenderer>() != null ? t.Position.Y - t.LossyScale.Y / 2 : t.Position.Y;

    /// <summary>A see-through copy of what the gate shows, left standing where it was while it fades.</summary>
    void Fade(SceneObject gate)
    {
        if (ghost != null) SceneObject.Destroy(ghost);
        ghostMaterials.Clear();
        ghost = new SceneObject("PassedGate");
        ghostAge = 0;
        foreach (var r in gate.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Visible || r.GetComponent<MeshFilter>() != null) continue;
            var t = r.Transform;
            var part = new SceneObject(r.SceneObject.Name);
            part.Transform.SetParent(ghost.Transform, false);
            part.Transform.Position = t.Position;
            part.Transform.Rotation = t.Rotation;
            part.Transform.LocalScale = t.LossyScale;
            var copy = part.AddComponent<MeshRenderer>();
            copy.Shape = r.Shape;
            copy.CastShadows = false;
            var m = new Material(r.SharedMaterial);
            m.Color = new Color(m.Color.R, m.Color.G, m.Color.B, FadeFrom);
            copy.SharedMaterial = m;
            ghostMaterials.Add(m);
        }
    }
}
