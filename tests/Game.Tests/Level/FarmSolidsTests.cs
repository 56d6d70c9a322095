using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>
/// Every solid of the shipped farm, every level's scenery included, is as big as it is drawn. Collider sizes are in
/// the object's own units, so a collider sized in metres on a scaled object grows by its scale: the silo's did, and
/// stood as an invisible wall 21 m out from its side across the main road.
/// </summary>
public class FarmSolidsTests
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>How far, in metres, a collider may stand out past the shape drawn on the same object.</summary>
    const float Slack = 0.5f;

    [Fact]
    public void No_collider_of_the_farm_or_a_level_reaches_further_than_the_shape_drawn_with_it()
    {
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        SaveStore.SetInt(SaveKeys.LevelToPlay, 0);
        SaveStore.SetInt(SaveKeys.CarNo, 0);
        rt.LoadSceneNow("Furrowfield");
        var faults = new List<string>();
        int checkedSolids = 0;
        foreach (var root in rt.ActiveScene.Roots)
            foreach (var collider in root.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                if (collider.IsTrigger) continue;
                var drawn = collider.SceneObject.GetComponent<MeshRenderer>();
                if (drawn == null || !drawn.Visible || collider.SceneObject.GetComponent<MeshFilter>() != null) continue;
                var shape = Half(drawn.Shape);
                var reach = LocalReach(collider);
                if (shape == null || reach == null) continue;
                checkedSolids++;
                // Both in the object's own units, so both grow with its scale.
                var scale = Vector3.Abs(collider.Transform.LossyScale);
                var over = (reach.Value - shape.Value) * scale;
                float worst = MathF.Max(over.X, MathF.Max(over.Y, over.Z));
                if (worst > Slack) faults.Add($"{PathOf(collider.SceneObject)}: {collider.GetType().Name} reaches {worst:0.0} m past its {drawn.Shape}");
            }
        Assert.True(checkedSolids > 100, $"only {checkedSolids} drawn solids found");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Half extents of a drawn primitive in the object's own units; null for flat ones.</summary>
    static Vector3? Half(MeshShape shape) => shape switch
    {
        MeshShape.Box or MeshShape.Sphere => new Vector3(0.5f),
        MeshShape.Cylinder or MeshShape.Capsule => new Vector3(0.5f, 1f, 0.5f),
        _ => null,
    };

    /// <summary>Half extents of a collider along the object's own axes, in its own units.</summary>
    static Vector3? LocalReach(Collider c)
    {
        var centre = Vector3.Abs(c.Center);
        switch (c)
        {
            case BoxCollider b:
                return Vector3.Abs(b.Size) * 0.5f + centre;
            case SphereCollider s:
                return new Vector3(MathF.Abs(s.Radius)) + centre;
            case CapsuleCollider k:
            {
                float r = MathF.Abs(k.Radius), half = MathF.Max(r, MathF.Abs(k.Height) * 0.5f);
                var v = new Vector3(r);
                if (k.Direction == 0) v.X = half;
                else if (k.Direction == 2) v.Z = half;
                else v.Y = half;
                return v + centre;
            }
            default:
                return null;
        }
    }

    static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return "/" + string.Join("/", names);
    }
}
