using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>A turntable: turns its object 1 degree a frame about the world vertical through its own position.</summary>
public class RotateCar : Behaviour
{
    protected override void Update() => Transform.RotateAround(Transform.Position, Vector3.UnitY, 1f);
}
