using System.Collections;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The finish detector: when the object it sits on (a pushed vehicle) enters a "CubeFinish" volume, the level is
/// won. It pays at the start of its success sequence and mutes the sound.
/// </summary>
public class LevelComplete : Behaviour
{
    public SceneObject? CanvasVehicle;
    public SceneObject? CanvasThird;
    public SceneObject? CompletePanel;
    public SceneObject? NextBtn;
    public SceneObject? UsedUi, Text, Check;
    public SceneObject? CameraView;
    public int levelNo;

    bool enabledOnce;
    static readonly WaitGameSeconds FourSeconds = new(4);

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        levelNo = SaveStore.GetInt(SaveKeys.LevelToPlay);
    }

    protected override void OnVolumeEnter(Collider other)
    {
        Log.Info("in trigger check");
        if (!other.SceneObject.HasTag("CubeFinish")) return;
        SceneObject.Destroy(other.SceneObject);
        StartSequence("Complete");
    }

    IEnumerator Complete()
    {
        if (LevelDefinitions.Current.At(levelNo)?.FinishView == true) CameraView!.Switch(true);
        Coins.Add(GamePlay.LevelReward);
        AudioListener.Volume = 0;
        CanvasThird?.Switch(false);
        CanvasVehicle?.Switch(true);
        UsedUi?.Switch(false);
        Text?.Switch(false);
        Check?.Switch(false);
        GamePlay.StopCo = true;
        ActiveText.FontNo = 0;
        ActiveText.IndexNo = 0;
        ActiveText.color = "Green";
        ActiveText.isText = true;
        yield return FourSeconds;
        if (SaveStore.GetInt(SaveKeys.LevelToPlay) == 30) NextBtn?.Switch(false);
        CompletePanel!.Switch(true);
        AdsScript.instance?.ShowAdOnLevelCompleteOrPause();
        AdsScript.instance?.ShowBanner("BottomLeft");
        Time.TimeScale = 0.0001f;
    }
}

/// <summary>
/// The upset detector: once its object rolls onto its side (roll between 80 and 110 or between 255 and 275
/// degrees), the level fails. It fires at most once.
/// </summary>
public class LevelFail : Behaviour
{
    public SceneObject? CanvasVehicle;
    public SceneObject? CanvasThird;
    public SceneObject? UsedUi, Text, Check;
    public SceneObject? GameOverPanel;
    public SceneObject? Tractor;
    public bool flag = true;

    static readonly WaitGameSeconds FourSeconds = new(4), ThreeSeconds = new(3);

    /// <summary>Roll angles, in degrees from 0 to 360, that count as lying on a side.</summary>
    public static bool IsUpset(float z) => z > 80f && z < 110f || z > 255f && z < 275f;

    protected override void Update()
    {
        if (!flag) return;
        float z = Transform.EulerAngles.Z;
        if (!IsUpset(z)) return;
        flag = false;
        StartSequence("Failed");
        Log.Info("angle z is " + z.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    IEnumerator Failed()
    {
        Log.Info("in failed coroutine ");
        if (CanvasThird != null && CanvasThird.ActiveInTree)
        {
            CanvasThird.Switch(false);
            CanvasVehicle?.Switch(true);
        }
        Log.Info("in failed trigger ");
        AudioListener.Volume = 0;
        UsedUi?.Switch(false);
        Text?.Switch(false);
        Check?.Switch(false);
        GamePlay.StopCo = true;
        ActiveText.FontNo = 2;
        ActiveText.IndexNo = 1;
        ActiveText.color = "Red";
        ActiveText.isText = true;
        yield return FourSeconds;
        GamePlay.Freeze(Tractor!.GetComponent<PhysicsBody>());
        yield return ThreeSeconds;
        GameOverPanel!.Switch(true);
        AdsScript.instance?.ShowAdOnLevelFail();
        AdsScript.instance?.ShowBanner("BottomLeft");
        AudioListener.Volume = 0;
        Time.TimeScale = 0.0001f;
    }
}

/// <summary>
/// The third-check detector, on the walking character: points its arrow at the "Cylinder" goal and, in a
/// "ThirdCheck" volume, stops the character and shows the buttons of the next task.
/// </summary>
public class ThirdScript : Behaviour
{
    public SceneObject? Buton1, Buton2;
    public SceneObject? arrow;
    public SceneObject? CameraOn;
    public SceneObject? JoyStick;
    public SceneObject? ButonHand;
    public SceneObject? target;
    bool flag = true;
    bool enabledOnce;

    /// <summary>The arrow still turns towards the goal.</summary>
    public bool Aiming => flag;

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        target = SceneObject.Find("Cylinder");
    }

    protected override void Update()
    {
        if (flag && arrow != null && target != null) arrow.Transform.LookAt(target.Transform.Position);
    }

    protected override void OnVolumeEnter(Collider other)
    {
        Log.Info("in trigger check");
        if (!other.SceneObject.HasTag("ThirdCheck")) return;
        SceneObject.Destroy(other.SceneObject);
        flag = false;
        arrow?.Switch(false);
        Buton1?.Switch(true);
        Buton2?.Switch(true);
        ButonHand?.Switch(true);
        CameraOn?.Switch(true);
        JoyStick?.Switch(false);
        var body = GetComponent<PhysicsBody>();
        if (body != null) body.Constraints = RigidbodyConstraints.FreezeAll;
    }
}
