using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Faces a target and orbits it at 25 degrees a second of game time.</summary>
public class Rotation : Behaviour
{
    public SceneObject? Ambulance;

    protected override void Update()
    {
        if (Ambulance == null) return;
        var p = Ambulance.Transform.Position;
        Transform.LookAt(p, Vector3.UnitY);
        Transform.RotateAround(p, Vector3.UnitY, 25f * Time.DeltaTime);
    }
}
