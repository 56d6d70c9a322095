using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// A gate on a trigger volume: the first time a player-driven vehicle goes through, its Lit object is switched on
/// (a light on the gate, and something a script can check with expect-active).
/// </summary>
public class PassGate : Behaviour
{
    public SceneObject? Lit;

    public bool Passed { get; private set; }

    protected override void OnVolumeEnter(Collider other)
    {
        if (Passed) return;
        var vehicle = other.GetComponentInParent<VehiclePhysics>();
        if (vehicle == null || !vehicle.PlayerControlled) return;
        Passed = true;
        Lit?.Switch(true);
    }
}
