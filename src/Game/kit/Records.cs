using Furrowfield.Engine;

namespace Furrowfield.Game.Kit;

/// <summary>One axle of a kit vehicle: two wheels, whether it is driven and how it steers.</summary>
public class AxleInfo
{
    public WheelInfo leftWheel = new();
    public WheelInfo rightWheel = new();
    /// <summary>The axle is driven.</summary>
    public bool motor = true;
    /// <summary>The axle steers.</summary>
    public bool steering;
    /// <summary>Factor on the steer angle: 1 for a front axle, negative for rear steering.</summary>
    public float steerCoeff = 1f;
    /// <summary>Drive torque of this axle in this step.</summary>
    public float torque;
    /// <summary>Mean absolute wheel speed of the axle, rpm.</summary>
    public float axleRpm;
    public bool axleSlip;
}

/// <summary>One wheel of a kit axle: its physics wheel, its model and this step's torques.</summary>
public class WheelInfo
{
    public PhysicsWheel? collider;
    /// <summary>The placement of the wheel model, posed after the physics wheel each step.</summary>
    public Transform? visual;
    /// <summary>Motor torque for this wheel.</summary>
    public float torque;
    /// <summary>Brake torque for this wheel.</summary>
    public float brakeTorque;
    /// <summary>The wheel spun in this step.</summary>
    public bool slip;
}

/// <summary>One axle of a kit trailer.</summary>
public class TrailerAxleInfo
{
    public TrailerWheelInfo leftWheel = new();
    public TrailerWheelInfo rightWheel = new();
}

/// <summary>One wheel of a kit trailer.</summary>
public class TrailerWheelInfo
{
    public PhysicsWheel? collider;
    public Transform? visual;
    public float brakeTorque;
}
