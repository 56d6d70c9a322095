using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Poses the tyre models of a free-rolling vehicle on its physics wheels. While its tow bar waits unhooked (a
/// broken-down vehicle before the hitch), its wheels hold a standing brake, so a knock from a vehicle parking in
/// front of it does not send it rolling down the lane.
/// </summary>
public class TrailerWheels : Behaviour
{
    public PhysicsWheel? WheelFL, WheelFR, WheelRL, WheelRR;
    public Transform? VisualFL, VisualFR, VisualRL, VisualRR;
    /// <summary>Brake torque on each wheel while the tow bar is unhooked; 0 lets it roll free.</summary>
    public float StandingBrake = 16000f;

    Joint? towBar;

    protected override void Start() => towBar = GetComponent<Joint>();

    protected override void OnStep()
    {
        if (towBar == null) return;
        float brake = towBar.Enabled && towBar.ConnectedBody != null ? 0f : StandingBrake;
        Brake(WheelFL, brake);
        Brake(WheelFR, brake);
        Brake(WheelRL, brake);
        Brake(WheelRR, brake);
    }

    static void Brake(PhysicsWheel? w, float torque)
    {
        if (w != null && w.BrakeTorque != torque) w.BrakeTorque = torque;
    }

    protected override void OnLateFrame()
    {
        WheelFL?.PoseModel(VisualFL);
        WheelFR?.PoseModel(VisualFR);
        WheelRL?.PoseModel(VisualRL);
        WheelRR?.PoseModel(VisualRR);
    }
}
