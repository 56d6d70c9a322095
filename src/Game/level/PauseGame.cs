using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The gameplay scene's pause menu and control-scheme buttons: pause and resume (time scale 0.0001, sound off,
/// ads), leave the level (reload, home through the loading screen, on to the level choice), the three steering
/// schemes in a cycle, and two helpers (start an animation, open a link).
/// </summary>
public class PauseGame : Behaviour
{
    public SceneObject? Paused;
    public SceneObject? ster, tillt, Both;
    public SceneObject? A1, A2;
    public SceneObject? ThirdCanvas;
    public SceneObject? VehicleCanvas;

    /// <summary>Raised by a pause from the on-foot controls; lowered by the next resume.</summary>
    public static bool ThirdPersn;
    /// <summary>Raised by Next just before the menu loads; the menu lowers it and opens its level panel.</summary>
    public static bool IsNextLevelButtonClick;

    protected override void OnCreate()
    {
        Time.TimeScale = 1f;
        if (SaveStore.GetInt(SaveKeys.SoundCheck) != SaveKeys.SoundOff) AudioListener.Volume = 1f;
    }

    /// <summary>The pause panel is showing.</summary>
    public bool IsPaused => Paused != null && Paused.ActiveInTree;

    public void PGame()
    {
        AdsScript.instance?.ShowAdOnLevelCompleteOrPause();
        Log.Info("paused");
        Time.TimeScale = 0.0001f;
        Paused!.Switch(true);
        AudioListener.Volume = 0;
        AdsScript.instance?.ShowBanner("BottomLeft");
        AdsScript.instance?.ShowAdOnLevelCompleteOrPause();
    }

    public void PGameThird()
    {
        AdsScript.instance?.ShowAdOnLevelCompleteOrPause();
        ThirdPersn = true;
        ThirdCanvas?.Switch(false);
        Log.Info("paused");
        Time.TimeScale = 0.0001f;
        Paused!.Switch(true);
        AudioListener.Volume = 0;
        AdsScript.instance?.ShowBanner("BottomLeft");
    }

    public void RGame()
    {
        AdsScript.instance?.ShowBanner("TopLeft");
        if (ThirdPersn)
        {
            ThirdCanvas?.Switch(true);
            VehicleCanvas?.Switch(false);
            ThirdPersn = false;
        }
        Paused!.Switch(false);
        Log.Info("Resumed");
        if (SaveStore.GetInt(SaveKeys.SoundCheck) != SaveKeys.SoundOff) AudioListener.Volume = 1f;
        Time.TimeScale = 1f;
    }

    public void Reload()
    {
        AdsScript.instance?.RemoveBanner();
        Scenes.Load("Furrowfield");
    }

    public void Home()
    {
        AdsScript.instance?.RemoveBanner();
        Scenes.Load("Loading");
    }

    public void Next()
    {
        AdsScript.instance?.RemoveBanner();
        IsNextLevelButtonClick = true;
        Scenes.Load("Main");
    }

    public void Steer()
    {
        VehiclePhysics.SteeringWheelSteering = true;
        VehiclePhysics.AccelerometerSteering = false;
        ster?.Switch(false);
        tillt?.Switch(true);
    }

    public void Tilt()
    {
        VehiclePhysics.SteeringWheelSteering = false;
        VehiclePhysics.AccelerometerSteering = true;
        tillt?.Switch(false);
        Both?.Switch(true);
    }

    public void BothWay()
    {
        VehiclePhysics.SteeringWheelSteering = false;
        VehiclePhysics.AccelerometerSteering = false;
        Both?.Switch(false);
        ster?.Switch(true);
    }

    public void A1_Active() => EnableAnimation(A1);
    public void A2_Active() => EnableAnimation(A2);

    static void EnableAnimation(SceneObject? holder)
    {
        var anim = holder!.GetComponent<UIAnimation>()!;
        anim.Enabled = true;
    }

    public void OpenUrl(string link) => Application.OpenURL(link);
}
