using System.Collections;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Rotates house-ad pictures on its image, one every 5 seconds after a short dark flash, in real time
/// so it goes on while the game is paused. "Ad" in the store says which picture comes next, across runs.
/// </summary>
public class ChangeAds : Behaviour
{
    public Texture2D[] AdImg = [];
    public string[] Url = [];
    public string? currentUrl;

    static readonly WaitRealSeconds Flash = new(0.05f);
    static readonly WaitRealSeconds Showing = new(5f);

    protected override void OnEnable()
    {
        // With ads turned off the house ads go too.
        if (!AdNetwork.Settings.Enabled)
        {
            SceneObject.Switch(false);
            return;
        }
        // One pass alive while the object is active, also when only this behaviour was switched off and on.
        StopSequence(nameof(ChangeCustomAds));
        StartSequence(nameof(ChangeCustomAds));
    }

    IEnumerator ChangeCustomAds()
    {
        var image = GetComponent<Image>()!;
        image.Color = new Color(0, 0, 0, 1);
        yield return Flash;
        // White shows the picture untinted.
        image.Color = new Color(1, 1, 1, 1);
        // One past the last picture is where a pass rests, and starts the next; beyond it (a shorter list than last
        // run, or a damaged save) the index is mended to the first picture, with a warning.
        int index = SaveStore.GetMended(SaveKeys.Ad, 0, v => v >= 0 && v <= AdImg.Length ? v : 0, $"a picture of the {AdImg.Length} house ads");
        if (index >= AdImg.Length) index = 0;
        image.Sprite = AdImg[index];
        currentUrl = Url[index];
        SaveStore.SetInt(SaveKeys.Ad, index + 1);
        yield return Showing;
        StartSequence(nameof(ChangeCustomAds));
    }

    /// <summary>Opens the link of the picture on screen; before the first picture there is none to open.</summary>
    public void OpenURL()
    {
        if (currentUrl != null) Application.OpenURL(currentUrl);
    }

    public void CloseAd(SceneObject obj) => obj.Switch(false);
}
