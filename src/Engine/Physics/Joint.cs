using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>
/// A coupling between the body this component belongs to (the nearest PhysicsBody on its object or above) and
/// ConnectedBody (the fixed world when null). Anchor is a point in this object's local coordinates;
/// ConnectedAnchor a point in the connected object's local coordinates, taken from Anchor when
/// AutoConfigureConnectedAnchor is set.
/// </summary>
public abstract class Joint : Behaviour
{
    PhysicsBody? connectedBody;
    internal PhysicsWorld? world;
    internal Jitter2.Dynamics.Constraints.Joint? jitterJoint;
    internal Jitter2.Dynamics.Constraints.Constraint? jitterConstraint;
    internal PhysicsBody? ownBody;
    internal Vector3 axisOnOwn, axisOnOther;
    internal bool dirty = true;

    public Vector3 Anchor;
    public Vector3 ConnectedAnchor;
    public bool AutoConfigureConnectedAnchor = true;

    /// <summary>The body at the other end of the coupling (the towing vehicle for a trailer).</summary>
    public PhysicsBody? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; Rebuild(); }
    }

    /// <summary>The body this joint is on.</summary>
    public PhysicsBody? Body => ownBody ?? GetComponentInParent<PhysicsBody>();

    /// <summary>True while the coupling acts on the bodies.</summary>
    public bool IsConnected => jitterJoint != null || jitterConstraint != null;

    /// <summary>World position of this body's anchor.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(Anchor);

    /// <summary>World position of the connected body's anchor.</summary>
    public Vector3 WorldConnectedAnchor =>
        connectedBody != null ? connectedBody.Transform.TransformPoint(ConnectedAnchor) : ConnectedAnchor;

    /// <summary>Rebuilds the coupling from the current poses at the next physics step.</summary>
    public void Rebuild()
    {
        dirty = true;
        world?.MarkJointDirty(this);
    }

    protected internal override void OnEnable() => Runtime.Current?.Physics.AddJoint(this);

    protected internal override void OnDisable() => world?.RemoveJoint(this);

    protected internal override void OnDestroy() => world?.RemoveJoint(this);
}

/// <summary>
/// A ball-socket coupling: both bodies turn freely about one point. With Length above 0 this body carries a
/// rigid tow bar from Anchor to the ball: Length long towards the connected body when the connected anchor is
/// worked out, else reaching to ConnectedAnchor.
/// </summary>
public sealed class BallJoint : Joint
{
    /// <summary>Tow-bar length in metres; 0 puts the ball at Anchor.</summary>
    public float Length;
}

/// <summary>A hinge through Anchor about Axis (local to this object; vertical by default).</summary>
public sealed class HingeJoint : Joint
{
    public Vector3 Axis = Vector3.UnitY;
    /// <summary>Limit the turn to MinAngle..MaxAngle degrees from the pose at creation.</summary>
    public bool UseLimits;
    public float MinAngle = -90f;
    public float MaxAngle = 90f;
}
