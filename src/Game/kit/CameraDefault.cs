using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game.Kit;

/// <summary>
/// The kit's orbiting chase camera: follows TargetLookAt at a smoothed distance and always looks at it. Dragging
/// with the primary pointer button held orbits it round the target; the scroll wheel zooms.
/// </summary>
public class CameraDefault : Behaviour
{
    public Transform? TargetLookAt;
    public float Distance = 6f;
    public float DistanceMin = 3f;
    public float DistanceMax = 10f;
    public float mouseX;
    public float mouseY;
    public float startingDistance;
    public float desiredDistance;
    public float X_MouseSensitivity = 5f;
    public float Y_MouseSensitivity = 5f;
    public float MouseWheelSensitivity = 5f;
    public float Y_MinLimit = -40f;
    public float Y_MaxLimit = 80f;
    public float DistanceSmooth = 0.05f;
    public float velocityDistance;
    public Vector3 desiredPosition;
    public float X_Smooth = 0.05f;
    public float Y_Smooth = 0.1f;
    public float velX, velY, velZ;
    public Vector3 position;

    bool placed;

    protected override void OnEnable()
    {
        Distance = Math.Clamp(Distance, DistanceMin, DistanceMax);
        startingDistance = Distance;
        mouseX = 0;
        mouseY = 10;
        desiredDistance = Distance;
    }

    protected override void OnLateFrame()
    {
        if (TargetLookAt == null || TargetLookAt.IsDestroyed) return;
        HandlePlayerInput();
        CalculateDesiredPosition();
        UpdatePosition();
    }

    public void Reset()
    {
        mouseX = 0;
        mouseY = 10;
        Distance = desiredDistance = startingDistance;
    }

    void HandlePlayerInput()
    {
        const float deadZone = 0.01f;
        if (Input.PointerHeld(0))
        {
            mouseX += Input.Axis("Mouse X") * X_MouseSensitivity;
            mouseY -= Input.Axis("Mouse Y") * Y_MouseSensitivity;
        }
        mouseY = ClampAngle(mouseY, Y_MinLimit, Y_MaxLimit);
        float scroll = Input.Axis("Mouse ScrollWheel");
        if (scroll < -deadZone || scroll > deadZone)
            desiredDistance = Math.Clamp(Distance - scroll * MouseWheelSensitivity, DistanceMin, DistanceMax);
    }

    void CalculateDesiredPosition()
    {
        Distance = SmoothDamp(Distance, desiredDistance, ref velocityDistance, DistanceSmooth, Time.DeltaTime);
        desiredPosition = CalculatePosition(mouseY, mouseX, Distance);
    }

    Vector3 CalculatePosition(float rotationX, float rotationY, float distance)
    {
        var offset = Vector3.Transform(new Vector3(0, 0, -distance), EulerMath.FromEuler(rotationX, rotationY, 0));
        return TargetLookAt!.Position + offset;
    }

    void UpdatePosition()
    {
        float dt = Time.DeltaTime;
        // The first frame starts where the camera should be rather than gliding in from wherever it stood.
        if (!placed) { position = desiredPosition; placed = true; }
        position.X = SmoothDamp(position.X, desiredPosition.X, ref velX, X_Smooth, dt);
        position.Y = SmoothDamp(position.Y, desiredPosition.Y, ref velY, Y_Smooth, dt);
        position.Z = SmoothDamp(position.Z, desiredPosition.Z, ref velZ, X_Smooth, dt);
        Transform.Position = position;
        Transform.LookAt(TargetLookAt!.Position);
    }

    /// <summary>Wraps an angle into −360 … 360, then holds it to min … max.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        while (angle < -360f || angle > 360f)
        {
            if (angle < -360f) angle += 360f;
            if (angle > 360f) angle -= 360f;
        }
        return Math.Clamp(angle, min, max);
    }

    /// <summary>
    /// A critically damped spring towards a target: arrives in about smoothTime without overshooting, carrying its
    /// velocity between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        if (!(dt > 0)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        // Never past the target.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
