using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Poses the wheel models of a vehicle without its own drive (a trailer) where its physics wheels are.</summary>
public class TrailerWheels : Behaviour
{
    public WheelCollider? WheelFL, WheelFR, WheelRL, WheelRR;
    public Transform? VisualFL, VisualFR, VisualRL, VisualRR;

    protected override void LateUpdate()
    {
        Pose(WheelFL, VisualFL);
        Pose(WheelFR, VisualFR);
        Pose(WheelRL, VisualRL);
        Pose(WheelRR, VisualRR);
    }

    static void Pose(WheelCollider? wheel, Transform? visual)
    {
        if (wheel == null || visual == null || visual.IsDestroyed) return;
        wheel.GetWorldPose(out var position, out var rotation);
        visual.SetPositionAndRotation(position, rotation);
    }
}
