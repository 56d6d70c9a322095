using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Hands the controls from one vehicle to the next with a key (T by default): the one left behind stops with its
/// parking brake on, the chase camera and the readout follow the one now driven. The first is driven at the start.
/// </summary>
public class VehicleSwitch : Behaviour
{
    public VehiclePhysics[] Vehicles = [];
    public VehicleCamera? Camera;
    public DriveReadout? Readout;
    public KeyCode Key = KeyCode.T;

    public int Current { get; private set; }

    protected override void Start() => Select(0);

    protected override void Update()
    {
        if (Vehicles.Length > 1 && Input.GetKeyDown(Key)) Select((Current + 1) % Vehicles.Length);
    }

    public void Select(int index)
    {
        if (Vehicles.Length == 0) return;
        Current = Math.Clamp(index, 0, Vehicles.Length - 1);
        for (int i = 0; i < Vehicles.Length; i++)
        {
            var v = Vehicles[i];
            if (v == null) continue;
            bool driven = i == Current;
            v.PlayerControlled = driven;
            v.ThrottleInput = 0;
            v.BrakeInput = false;
            v.SteerInput = 0;
            v.HandbrakeInput = !driven;
        }
        var chosen = Vehicles[Current];
        if (Camera != null && chosen != null) Camera.Target = chosen.Transform;
        if (Readout != null) Readout.Vehicle = chosen;
    }
}
