using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>On a level's chase camera: tells it the next target each frame, so it swings to show the way through a turn.</summary>
public class CameraGuide : Behaviour
{
    VehicleCamera? cam;

    protected override void Update()
    {
        cam ??= GetComponent<VehicleCamera>();
        if (cam == null) return;
        // On foot the walker has a camera of his own; the chase camera waits behind the vehicle.
        var gp = GamePlay.Live;
        cam.Toward = gp != null && !Wayfinder.OnFoot(gp) ? Wayfinder.Current.Target?.Transform.Position : null;
    }
}
