using System.Collections;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>The scene objects an outcome changes: the driving screen's parts it hides and the panel it opens.</summary>
public sealed record OutcomeScreens(
    SceneObject? UsedUi, SceneObject? Text, SceneObject? Check,
    SceneObject? CanvasVehicle, SceneObject? CanvasThird, SceneObject? Panel);

/// <summary>
/// How every win and loss of a level is shown: the run ends, the driving screen goes, the ticker types the message,
/// and a few seconds later the panel opens over a scene standing nearly still, with a full-screen ad and a banner.
/// The level controller and the finish and upset detectors each add only what is theirs.
/// </summary>
public static class OutcomePresenter
{
    /// <summary>Coins a won level pays.</summary>
    public const int LevelReward = 833;

    /// <summary>The time scale the scene stands at behind an end panel (or the pause panel).</summary>
    public const float StandStill = 0.0001f;

    static readonly WaitGameSeconds PanelDelay = new(4);

    /// <summary>The win, from the moment the level is won; it pays at the panel unless <paramref name="paid"/>.</summary>
    public static IEnumerator Win(OutcomeScreens s, bool paid)
    {
        var run = LevelRun.Current;
        bool first = !run.IsOver;
        run.End(RunPhase.Won);
        double seconds = run.Won(Time.GameTime);
        if (first) ShowTimes(s.Panel, SaveStore.GetInt(SaveKeys.LevelToPlay), seconds);
        HideDrivingScreen(s);
        Ticker.ShowSuccess();
        yield return PanelDelay;
        // A replay's win was paid when it was played.
        bool watching = LevelRun.Current.Replaying;
        if (!paid && !watching) Coins.Add(LevelReward);
        s.Panel!.Switch(true);
        if (!watching) AdsScript.instance?.ShowAdOnLevelCompleteOrPause();
        AdsScript.instance?.ShowBanner("BottomLeft");
        Time.TimeScale = StandStill;
    }

    /// <summary>
    /// The loss: the sound goes, the on-foot controls give way to the driving ones, and <paramref name="vehicle"/> is
    /// frozen after <paramref name="beforeFreeze"/> seconds, the panel <paramref name="beforePanel"/> seconds later.
    /// It goes no further than the first log line unless <paramref name="hasCause"/> says the level has a cause to fail.
    /// </summary>
    public static IEnumerator Lose(OutcomeScreens s, Func<PhysicsBody?> vehicle, WaitGameSeconds beforeFreeze,
        WaitGameSeconds beforePanel, Func<FailCause> cause, Func<bool>? hasCause = null)
    {
        Log.Info("in failed coroutine ");
        if (hasCause != null && !hasCause()) yield break;
        var run = LevelRun.Current;
        run.Lost(cause());
        ShowReason(s.Panel, run.Failure);
        if (s.CanvasThird != null && s.CanvasThird.ActiveInTree)
        {
            s.CanvasThird.Switch(false);
            s.CanvasVehicle?.Switch(true);
        }
        Log.Info("in failed trigger ");
        LevelRun.Current.End(RunPhase.Lost);
        AudioListener.Volume = 0;
        HideDrivingScreen(s);
        Ticker.ShowFailure();
        yield return beforeFreeze;
        Freeze(vehicle());
        yield return beforePanel;
        s.Panel!.Switch(true);
        if (!LevelRun.Current.Replaying) AdsScript.instance?.ShowAdOnLevelFail();
        AdsScript.instance?.ShowBanner("BottomLeft");
        AudioListener.Volume = 0;
        Time.TimeScale = StandStill;
    }

    /// <summary>The failed panel's line saying why, for each cause.</summary>
    public static string ReasonText(FailCause cause) => cause switch
    {
        FailCause.OutOfTime => "OUT OF TIME",
        FailCause.InWater => "IN THE WATER TOO LONG",
        FailCause.Overturned => "OVERTURNED",
        _ => "",
    };

    /// <summary>The failed panel's "Reason" line, where the panel has one.</summary>
    static void ShowReason(SceneObject? panel, FailCause cause)
    {
        if (PanelText(panel, "Reason") is { } t) t.Value = ReasonText(cause);
    }

    /// <summary>
    /// Keeps the win's time if it is the level's best and writes the won panel's "Times" line: the time taken and
    /// the best (or that this is a new best).
    /// </summary>
    static void ShowTimes(SceneObject? panel, int level, double seconds)
    {
        if (!double.IsFinite(seconds)) return;
        double? before = BestTimes.Of(level);
        bool best = BestTimes.Record(level, seconds);
        if (PanelText(panel, "Times") is not { } t) return;
        t.Value = "TIME " + BestTimes.Format(seconds) + "  \u00B7  "
            + (best && before != null ? "NEW BEST" : "BEST " + BestTimes.Format(BestTimes.Of(level) ?? seconds));
    }

    static Text? PanelText(SceneObject? panel, string name) => panel?.Transform.Find(name)?.SceneObject.GetComponent<Text>();

    static void HideDrivingScreen(OutcomeScreens s)
    {
        s.UsedUi?.Switch(false);
        s.Text?.Switch(false);
        s.Check?.Switch(false);
    }

    /// <summary>Kinematic, with every movement and turn frozen.</summary>
    public static void Freeze(PhysicsBody? body)
    {
        if (body == null) return;
        body.Kinematic = true;
        body.Constraints = RigidbodyConstraints.FreezeAll;
    }
}
