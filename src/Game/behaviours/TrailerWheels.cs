using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Poses the wheel models of a vehicle without its own drive (a trailer) where its physics wheels are.</summary>
public class TrailerWheels : Behaviour
{
    public PhysicsWheel? WheelFL, WheelFR, WheelRL, WheelRR;
    public Transform? VisualFL, VisualFR, VisualRL, VisualRR;

    protected override void OnLateFrame()
    {
        WheelFL?.PoseModel(VisualFL);
        WheelFR?.PoseModel(VisualFR);
        WheelRL?.PoseModel(VisualRL);
        WheelRR?.PoseModel(VisualRR);
    }
}
