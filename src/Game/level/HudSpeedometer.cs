using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>The level's speedometer: hands the driven vehicle of the running level to its speed and gear readout.</summary>
public class HudSpeedometer : Behaviour
{
    public DriveReadout? Readout;

    protected override void Update()
    {
        if (Readout == null) return;
        var vehicle = GamePlay.Live?.GetComponent<VehiclePhysics>();
        if (Readout.Vehicle != vehicle) Readout.Vehicle = vehicle;
    }
}
