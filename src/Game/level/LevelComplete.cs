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
    public SceneObject? UsedUi, Text, Check;
    public SceneObject? CameraView;
    public int levelNo;

    bool enabledOnce;

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        levelNo = SavedValues.LevelToPlay;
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
        if (!LevelRun.Current.Replaying) Coins.Add(OutcomePresenter.LevelReward);
        AudioListener.Volume = 0;
        CanvasThird?.Switch(false);
        CanvasVehicle?.Switch(true);
        yield return OutcomePresenter.Win(new(UsedUi, Text, Check, CanvasVehicle, CanvasThird, CompletePanel), paid: true);
    }
}

/// <summary>
/// The upset detector: once its vehicle rolls onto its side (roll between 80 and 110 or between 255 and 275
/// degrees), the level fails. It fires at most once.
/// </summary>
public class LevelFail : Behaviour
{
    public SceneObject? CanvasVehicle;
    public SceneObject? CanvasThird;
    public SceneObject? UsedUi, Text, Check;
    public SceneObject? GameOverPanel;
    /// <summary>The vehicle frozen when the level fails (the one this sits on).</summary>
    public SceneObject? Vehicle;
    /// <summary>It still watches for an upset; lowered when it fires.</summary>
    public bool Armed = true;

    static readonly WaitGameSeconds FourSeconds = new(4), ThreeSeconds = new(3);

    /// <summary>Roll angles, in degrees from 0 to 360, that count as lying on a side.</summary>
    public static bool IsUpset(float z) => z > 80f && z < 110f || z > 255f && z < 275f;

    protected override void Update()
    {
        if (!Armed) return;
        float z = Transform.EulerAngles.Z;
        if (!IsUpset(z)) return;
        Armed = false;
        Input.Rumble(1f, 0.6f);
        StartSequence("Failed");
        Log.Info("angle z is " + z.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    IEnumerator Failed() =>
        OutcomePresenter.Lose(new(UsedUi, Text, Check, CanvasVehicle, CanvasThird, GameOverPanel),
            () => Vehicle!.GetComponent<PhysicsBody>(), FourSeconds, ThreeSeconds, () => FailCause.Overturned);
}

/// <summary>
/// The third-check detector, on the walking character: points its arrow at the "Cylinder" goal and, in a
/// "ThirdCheck" volume, stops the character and shows the buttons of the next task.
/// </summary>
public class ThirdScript : Behaviour
{
    public SceneObject? HitchUpButton, GetInButton;
    public SceneObject? arrow;
    public SceneObject? CameraOn;
    public SceneObject? JoyStick;
    public SceneObject? HitchUpHand;
    public SceneObject? target;
    bool aiming = true;
    bool enabledOnce;

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        target = SceneObject.Find("Cylinder");
    }

    protected override void Update()
    {
        if (aiming && arrow != null && target != null) arrow.Transform.LookAt(target.Transform.Position);
    }

    protected override void OnVolumeEnter(Collider other)
    {
        Log.Info("in trigger check");
        if (!other.SceneObject.HasTag("ThirdCheck")) return;
        SceneObject.Destroy(other.SceneObject);
        aiming = false;
        arrow?.Switch(false);
        HitchUpButton?.Switch(true);
        GetInButton?.Switch(true);
        HitchUpHand?.Switch(true);
        CameraOn?.Switch(true);
        JoyStick?.Switch(false);
        var body = GetComponent<PhysicsBody>();
        if (body != null) body.Constraints = RigidbodyConstraints.FreezeAll;
    }
}
