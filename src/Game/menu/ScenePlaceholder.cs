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

    protected override void Awake() => Time.TimeScale = 1f;

    protected override void Start()
    {
        if (Banner.Length > 0) AdsScript.instance?.ShowBanner(Banner);
    }

    public void LoadScene(string name) => SceneManager.LoadScene(name);

    /// <summary>Leaves for a scene after removing the banner, as the pause menu's buttons do.</summary>
    public void LeaveFor(string name)
    {
        AdsScript.instance?.RemoveBanner();
        SceneManager.LoadScene(name);
    }

    /// <summary>The crawl the success, failure and pause states leave behind.</summary>
    public void Freeze() => Time.TimeScale = 0.0001f;

    public void ShowInterstitial() => AdsScript.instance?.ShowInterstitial();

    public void ShowRewardedVideo() => AdsScript.instance?.ShowRewardedVideo();

    public void ShowFullScreenAd() => AdsScript.instance?.ShowAdOnLevelCompleteOrPause();
}
