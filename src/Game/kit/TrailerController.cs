using Furrowfield.Engine;

namespace Furrowfield.Game.Kit;

/// <summary>
/// A trailer behind a kit vehicle: poses its wheel models, and brakes its wheels while the towing vehicle brakes
/// (otherwise they roll with a touch of motor torque so they never drag).
/// </summary>
public class TrailerController : Behaviour
{
    public List<TrailerAxleInfo> trailerAxleInfos = new();
    /// <summary>Total brake torque of the trailer, shared over its wheels.</summary>
    public float trailerBrakeTorque = 100000f;
    /// <summary>Number of trailer wheels, set at start.</summary>
    public float axleNo;
    public Joint? joint;
    public SceneObject? tractor;

    CarController? tractorController;

    protected override void OnEnable()
    {
        joint = GetComponent<Joint>();
        tractor = joint?.ConnectedBody?.SceneObject;
        tractorController = tractor?.GetComponent<CarController>();
        axleNo = 2 * trailerAxleInfos.Count;
    }

    protected override void OnStep()
    {
        bool braking = tractorController != null && tractorController.brake;
        foreach (var axle in trailerAxleInfos)
        {
            Wheel(axle.leftWheel, braking);
            Wheel(axle.rightWheel, braking);
        }
    }

    void Wheel(TrailerWheelInfo wheel, bool braking)
    {
        var c = wheel.collider;
        if (c == null) return;
        c.PoseModel(wheel.visual);
        if (braking) c.BrakeTorque = trailerBrakeTorque / axleNo;
        else
        {
            c.BrakeTorque = 0;
            c.MotorTorque = 5f;
        }
    }
}
