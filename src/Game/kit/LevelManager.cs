using Furrowfield.Engine;

namespace Furrowfield.Game.Kit;

/// <summary>
/// Click-to-drive: the secondary pointer button on a vehicle tagged "Vehicle" makes the chase camera follow it;
/// every frame only the followed vehicle's controller is enabled.
/// </summary>
public class LevelManager : Behaviour
{
    public SceneObject[] vehicles = [];
    public RaycastHit hit;

    protected override void Update()
    {
        var cam = Camera.Main;
        var follow = cam?.GetComponent<CameraDefault>();
        vehicles = SceneObject.FindAllByTag("Vehicle");
        foreach (var vehicle in vehicles)
        {
            var controller = vehicle.GetComponent<CarController>();
            if (controller != null) controller.Enabled = follow != null && follow.TargetLookAt == vehicle.Transform;
        }

        if (cam == null || follow == null || !Input.PointerPressed(1)) return;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(ray, out hit)) return;
        // Only the tagged object itself: a collider on an untagged child does not pick its vehicle.
        if (hit.Collider != null && hit.SceneObject.HasTag("Vehicle")) follow.TargetLookAt = hit.Transform;
    }
}
