using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Orbits its object 0.5 degrees a frame about the world vertical through a target, turning with it.</summary>
public class Rotate : Behaviour
{
    public SceneObject? target;

    protected override void Update()
    {
        if (target != null) Transform.RotateAround(target.Transform.Position, Vector3.UnitY, 0.5f);
    }
}
