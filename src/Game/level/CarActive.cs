using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The vehicle roster: when first enabled it switches the level's environment on, shows only the vehicle model
/// chosen in the menu ("CarNo") with its camera and enter/exit object, and applies the roster's columns of the
/// level table (follow-camera distance and height for tow and pull levels, the torque of level 13).
/// </summary>
public class CarActive : Behaviour
{
    public SceneObject? AllGameEnvironment;
    public SceneObject[] Car = [];
    public SceneObject[] Cam = [];
    public SceneObject[] Inexit = [];
    public int LevelCheck;

    bool enabledOnce;

    /// <summary>Camera distance and height of the roster's table for a level, or null where it leaves them.</summary>
    public static (float distance, float height)? CameraFor(int level) => level switch
    {
        0 or 4 or 8 or 12 or 16 => (8f, 5f),
        1 or 5 or 9 or 13 or 17 => (15f, 10f),
        _ => null,
    };

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        AllGameEnvironment?.Switch(true);
        LevelCheck = SaveStore.GetInt(SaveKeys.LevelToPlay);
        Car[0].Switch(false);
        Car[1].Switch(false);
        Inexit[0].Switch(false);
        Inexit[1].Switch(false);
        Cam[0].Switch(false);
        Cam[1].Switch(false);
        SetLevel();
        int model = SaveStore.GetInt(SaveKeys.CarNo);
        Car[model].Switch(true);
        Cam[model].Switch(true);
        Inexit[model].Switch(true);
    }

    void SetLevel()
    {
        var settings = CameraFor(LevelCheck);
        if (settings == null) return;
        var vehicle = Car[SaveStore.GetInt(SaveKeys.CarNo)].GetComponent<VehiclePhysics>()!;
        if (LevelCheck == 13) vehicle.EngineTorque = 15000;
        vehicle.CameraDistance = settings.Value.distance;
        vehicle.CameraHeight = settings.Value.height;
    }
}
