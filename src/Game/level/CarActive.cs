using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The vehicle roster: when first enabled it switches the level's environment on, shows only the vehicle model
/// chosen in the menu ("CarNo") with its camera and enter/exit object, and sets the follow camera's distance and
/// height where the level's definition gives them.
/// </summary>
public class CarActive : Behaviour
{
    public SceneObject? AllGameEnvironment;
    public SceneObject[] Car = [];
    public SceneObject[] Cam = [];
    public SceneObject[] Inexit = [];
    public int LevelCheck;

    bool enabledOnce;

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        AllGameEnvironment?.Switch(true);
        LevelCheck = SavedValues.LevelToPlay;
        Car[0].Switch(false);
        Car[1].Switch(false);
        Inexit[0].Switch(false);
        Inexit[1].Switch(false);
        Cam[0].Switch(false);
        Cam[1].Switch(false);
        SetLevel();
        int model = SavedValues.Vehicle;
        Car[model].Switch(true);
        Cam[model].Switch(true);
        Inexit[model].Switch(true);
    }

    void SetLevel()
    {
        var settings = LevelDefinitions.Current.At(LevelCheck)?.Camera;
        if (settings == null) return;
        var vehicle = Car[SavedValues.Vehicle].GetComponent<VehiclePhysics>()!;
        vehicle.CameraDistance = settings.Value.Distance;
        vehicle.CameraHeight = settings.Value.Height;
    }
}
