using Furrowfield.Engine;

namespace Furrowfield.Game.Kit;

/// <summary>
/// Turns the player's keys (or a phone's tilt) into a kit vehicle's steering and throttle, and its brake,
/// all-wheel-drive and anti-lock switches. Held by the controller; run once per physics step.
/// </summary>
public class Inputs
{
    /// <summary>Steering, −1 (left) to 1 (right).</summary>
    public float xAxis;
    /// <summary>Throttle, −1 (backward) to 1 (forward).</summary>
    public float yAxis;
    /// <summary>The sign of yAxis: 1, 0 or −1.</summary>
    public float direction;

    /// <summary>Tilting the device steers and accelerates (a phone build); desktop builds read the axes.</summary>
    public static bool RunningOnAndroid
    {
        get => PerRun.Get<Platform>().Mobile;
        set => PerRun.Get<Platform>().Mobile = value;
    }

    /// <summary>Whether the run reads the kit's input as on a phone (tilt) or a desktop (keys).</summary>
    sealed class Platform { public bool Mobile = Input.IsMobilePlatform; }

    // Q and E toggle once per press. A press is seen by the physics step of its frame; a frame without a physics
    // step hands its press to the next one, and a frame with two steps toggles only once.
    int awdPressFrame = -1, absPressFrame = -1;
    bool awdPending, absPending;

    public void Main(CarController controller)
    {
        if (RunningOnAndroid)
        {
            var a = Input.Acceleration;
            xAxis = a.X;
            yAxis = a.Y;
        }
        else
        {
            xAxis = Input.Axis("Horizontal");
            yAxis = Input.Axis("Vertical");
        }
        xAxis = Math.Clamp(xAxis, -1f, 1f);
        yAxis = Math.Clamp(yAxis, -1f, 1f);
        direction = yAxis > 0 ? 1 : yAxis == 0 ? 0 : -1;

        if (awdPending || Input.KeyPressed(KeyCode.Q) && awdPressFrame != Time.FrameCount)
        {
            controller.awd = !controller.awd;
            awdPressFrame = Time.FrameCount;
            awdPending = false;
        }
        if (absPending || Input.KeyPressed(KeyCode.E) && absPressFrame != Time.FrameCount)
        {
            controller.abs = !controller.abs;
            absPressFrame = Time.FrameCount;
            absPending = false;
        }

        if (Input.KeyHeld(KeyCode.Space))
        {
            controller.brake = true;
            controller.brakeTorque = controller.maxBrakeTorque;
        }
        else
        {
            controller.brake = false;
            controller.brakeTorque = 0;
        }
    }

    /// <summary>Called once a frame after the physics steps: keeps a press whose frame ran no step for the next step.</summary>
    public void NoteFramePresses()
    {
        if (Input.KeyPressed(KeyCode.Q) && awdPressFrame != Time.FrameCount) { awdPending = true; awdPressFrame = Time.FrameCount; }
        if (Input.KeyPressed(KeyCode.E) && absPressFrame != Time.FrameCount) { absPending = true; absPressFrame = Time.FrameCount; }
    }
}
