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
    /// <summary>The buttons that choose the steering wheel, tilting and the buttons; each shows the next scheme's.</summary>
    public SceneObject? SteerButton, TiltButton, BothWaysButton;
    public SceneObject? A1, A2;
    public SceneObject? ThirdCanvas;
    public SceneObject? VehicleCanvas;

    /// <summary>Raised by Next just before the menu loads; the menu lowers it and opens its level panel.</summary>
    public static bool IsNextLevelButtonClick
    {
        get => PerRun.Get<MenuRequest>().LevelPanel;
        set => PerRun.Get<MenuRequest>().LevelPanel = value;
    }

    /// <summary>What the gameplay scene asks of the next menu scene.</summary>
    sealed class MenuRequest { public bool LevelPanel; }

    protected override void OnCreate()
    {
        Time.TimeScale = 1f;
        PlayerSettings.ApplyVolumes();
    }

    /// <summary>The pause panel is showing.</summary>
    public bool IsPaused => Paused != null && Paused.ActiveInTree;

    public void PGame()
    {
        AdsScript.instance?.ShowAdOnLevelCompleteOrPause();
        Log.Info("paused");
        LevelRun.Current.Pause();
        Time.TimeScale = OutcomePresenter.StandStill;
        Paused!.Switch(true);
        AudioListener.Volume = 0;
        AdsScript.instance?.ShowBanner("BottomLeft");
        AdsScript.instance?.ShowAdOnLevelCompleteOrPause();
    }

    public void PGameThird()
    {
        AdsScript.instance?.ShowAdOnLevelCompleteOrPause();
        LevelRun.Current.PausedOnFoot = true;
        ThirdCanvas?.Switch(false);
        Log.Info("paused");
        LevelRun.Current.Pause();
        Time.TimeScale = OutcomePresenter.StandStill;
        Paused!.Switch(true);
        AudioListener.Volume = 0;
        AdsScript.instance?.ShowBanner("BottomLeft");
    }

    public void RGame()
    {
        AdsScript.instance?.ShowBanner("TopLeft");
        var run = LevelRun.Current;
        if (run.PausedOnFoot)
        {
            ThirdCanvas?.Switch(true);
            VehicleCanvas?.Switch(false);
            run.PausedOnFoot = false;
        }
        Paused!.Switch(false);
        Log.Info("Resumed");
        run.Resume();
        PlayerSettings.ApplyVolumes();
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
        VehiclePhysics.UseSteering(wheel: true, tilt: false);
        SteerButton?.Switch(false);
        // Without a tilt sensor the cycle skips tilting: the wheel leads back to the buttons.
        if (Input.HasTiltSensor) TiltButton?.Switch(true);
        else BothWaysButton?.Switch(true);
    }

    public void Tilt()
    {
        VehiclePhysics.UseSteering(wheel: false, tilt: true);
        TiltButton?.Switch(false);
        BothWaysButton?.Switch(true);
    }

    public void BothWay()
    {
        VehiclePhysics.UseSteering(wheel: false, tilt: false);
        BothWaysButton?.Switch(false);
        SteerButton?.Switch(true);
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
