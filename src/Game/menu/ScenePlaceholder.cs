using System.Collections;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Stands in for a scene's own controller until that scene is built: puts the time scale back to 1,
/// asks for the banner the real controller asks for, and offers the ways on that the real scene offers.
/// </summary>
public class ScenePlaceholder : Behaviour
{
    /// <summary>Banner placement requested when the scene starts; empty for none.</summary>
    public string Banner = "";

    /// <summary>The loading overlay shown while a level is being started; may be left unset.</summary>
    public SceneObject? loding;

    bool starting;

    protected override void OnCreate() => Time.TimeScale = 1f;

    protected override void Start()
    {
        if (Banner.Length > 0) AdsScript.instance?.ShowBanner(Banner);
    }

    public void LoadScene(string name) => Scenes.Load(name);

    /// <summary>
    /// Starts the gameplay scene the way the menu's level choice does: the banner goes, the loading
    /// overlay comes up, then "TopCenterBig", 1 second, an interstitial, 2 seconds, "Furrowfield".
    /// </summary>
    public void PlayLevel()
    {
        if (starting) return;               // once the loading has begun it runs to its end
        starting = true;
        AdsScript.instance?.RemoveBanner();
        loding?.Switch(true);
        StartSequence(nameof(Loadding));
    }

    IEnumerator Loadding()
    {
        Log.Info("Loading");
        AdsScript.instance?.ShowBanner("TopCenterBig");
        yield return new WaitGameSeconds(1f);
        AdsScript.instance?.ShowInterstitial();
        yield return new WaitGameSeconds(2f);
        Log.Info("loading main scene");
        Scenes.Load("Furrowfield");
    }

    /// <summary>Leaves for a scene after removing the banner, as the pause menu's buttons do.</summary>
    public void LeaveFor(string name)
    {
        AdsScript.instance?.RemoveBanner();
        Scenes.Load(name);
    }

    /// <summary>Stands in for a won level: the success sequence's 833 coins.</summary>
    public void Win() => Coins.Add(833);

    /// <summary>The next-level button: the menu scene "Main" opens on its level panel.</summary>
    public void NextLevel()
    {
        PauseGame.IsNextLevelButtonClick = true;
        LeaveFor("Main");
    }

    /// <summary>
    /// The pause moment as the driving controls' pause makes it: a full-screen ad, the crawl at 0.0001,
    /// the "BottomLeft" banner, and a second full-screen call.
    /// </summary>
    public void Pause()
    {
        AdsScript.instance?.ShowAdOnLevelCompleteOrPause();
        Time.TimeScale = 0.0001f;
        AdsScript.instance?.ShowBanner("BottomLeft");
        AdsScript.instance?.ShowAdOnLevelCompleteOrPause();
    }

    /// <summary>Back to play: the level's "TopLeft" banner and full speed.</summary>
    public void Resume()
    {
        AdsScript.instance?.ShowBanner("TopLeft");
        Time.TimeScale = 1f;
    }

    public void ShowInterstitial() => AdsScript.instance?.ShowInterstitial();

    public void ShowRewardedVideo() => AdsScript.instance?.ShowRewardedVideo();

    public void ShowFullScreenAd() => AdsScript.instance?.ShowAdOnLevelCompleteOrPause();
}
