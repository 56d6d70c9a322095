using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Poses a tyre model bigger than the physics wheel it shows: the model stands on the same ground point (its centre
/// raised by the difference of the radii) and turns slower, so it rolls without seeming to slip. A tractor's big rear
/// tyres ride on 0.5 m physics wheels this way, which push as hard as the level's engine torque is meant to.
/// </summary>
public class WheelModelPose : Behaviour
{
    public PhysicsWheel? Wheel;
    public Transform? Model;
    /// <summary>The model's own radius in metres.</summary>
    public float ModelRadius = 0.8f;

    float angle;   // rad

    protected override void OnLateFrame()
    {
        if (Wheel == null || Model == null || Model.IsDestroyed) return;
        Wheel.GetWorldPose(out var position, out var rotation);
        var body = Wheel.Transform.Parent ?? Wheel.Transform;
        var bodyRot = body.Rotation;
        float r = MathF.Max(0.01f, Wheel.Radius), big = MathF.Max(r, ModelRadius);
        angle += Wheel.Rpm * (2f * MathF.PI / 60f) * Time.DeltaTime * (r / big);
        angle %= 2f * MathF.PI;
        var up = Vector3.Transform(Vector3.UnitY, bodyRot);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Wheel.SteerAngle * FloatMath.Deg2Rad);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        Model.SetPositionAndRotation(position + up * (big - r), Quaternion.Normalize(bodyRot * steer * roll));
    }
}
