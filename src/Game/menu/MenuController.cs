using System.Collections;
using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The menu scene's controller: which panel shows when the scene opens, the panel and pager buttons,
/// sound, the outbound links, quitting, the garage (vehicle model and paint) and starting a level,
/// which stores the level and vehicle and loads the gameplay scene 3 seconds later.
/// </summary>
public class MenuController : Behaviour
{
    /// <summary>The controller of the menu scene made last; the level grid starts levels through it.</summary>
    public static MenuController? instance
    {
        get => PerRun.Get<Holder>().Controller;
        set => PerRun.Get<Holder>().Controller = value;
    }

    sealed class Holder { public MenuController? Controller; }

    public SceneObject? main, mission, levelsel;
    public SceneObject[] level = [];
    public SceneObject? Back_B, Next_B;
    public SceneObject? one, two, three;
    public SceneObject? Lnext1, Lnext2, Lback1, Lback2;
    public SceneObject? SoundOn, SoundOff;
    public SceneObject? loadingOverlay;

    // The garage.
    public SceneObject? PaintPanel, Tractor, Pickup, Next, Back;
    /// <summary>Paint textures of vehicle model 0: yellow, green, red, blue.</summary>
    public Texture2D[] tex = [];
    public Material? TractorMaterial, PickupMaterial;

    /// <summary>Vehicle model 1's paints, 8-bit red, green, blue, alpha.</summary>
    static readonly (string Name, Color Colour)[] PickupPaints =
    [
        ("Orange", Rgba(225, 129, 0, 255)),
        ("Red", Rgba(245, 0, 0, 255)),
        ("Green", Rgba(2, 68, 18, 255)),
        ("Yellow", Rgba(245, 245, 0, 255)),
    ];

    static Color Rgba(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    bool enabledOnce;

    static AdsScript? Ads => AdsScript.instance;

    protected override void OnCreate()
    {
        instance = this;
        Time.TimeScale = 1f;
        if (PauseGame.IsNextLevelButtonClick)
        {
            PauseGame.IsNextLevelButtonClick = false;
            Log.Info("level sel mission ");
            levelsel?.Switch(true);
            main?.Switch(false);
        }
        else
        {
            main?.Switch(true);
            levelsel?.Switch(false);
        }
        GiveFirstPaint();
    }

    /// <summary>
    /// The paint materials are shared for the whole run; a tractor paint that nothing has given yet
    /// becomes the first of the garage's, and a paint chosen earlier in the run stays.
    /// </summary>
    void GiveFirstPaint()
    {
        if (TractorMaterial != null && TractorMaterial.MainTexture == null && tex.Length > 0) TractorMaterial.MainTexture = tex[0];
    }

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        Time.TimeScale = 1f;
        Log.Info("level sel mission ");
        Ads?.ShowBanner("BottomRight");
        switch (SaveKeys.Sound)
        {
            case SaveKeys.SoundOn:
                SoundOn?.Switch(true);
                SoundOff?.Switch(false);
                AudioListener.Volume = PlayerSettings.AudibleVolume;
                break;
            case SaveKeys.SoundOff:
                SoundOff?.Switch(true);
                SoundOn?.Switch(false);
                AudioListener.Volume = 0f;
                break;
        }
    }

    // ---- panels ----

    public void ActiveMissionFromMain()
    {
        Ads?.ShowBanner("BottomRight");
        main?.Switch(false);
        mission?.Switch(true);
    }

    public void ActiveLevelFromMain()
    {
        Ads?.ShowBanner("BottomRight");
        main?.Switch(false);
        levelsel?.Switch(true);
    }

    public void BackToMissionFromLevel()
    {
        mission?.Switch(true);
        levelsel?.Switch(false);
    }

    public void BackMainFromMission()
    {
        main?.Switch(true);
        mission?.Switch(false);
    }

    public void BackMainFromLevel()
    {
        Ads?.ShowInterstitial();
        Ads?.ShowBanner("BottomRight");
        main?.Switch(true);
        levelsel?.Switch(false);
    }

    /// <summary>The page of the level grid on show (a mission opens its own page).</summary>
    int page;

    public void MissionLevel(int a)
    {
        for (int i = 0; i < level.Length; i++) level[i].Switch(false);
        level[a].Switch(true);
        page = a;
        levelsel?.Switch(true);
    }

    public void Back_Button() => ShowPage(Math.Max(page - 1, 0));

    public void Next_Button() => ShowPage(Math.Min(page + 1, level.Length - 1));

    /// <summary>One page of the grid, with the arrow back where there is a page before and the arrow on where there is one after.</summary>
    void ShowPage(int p)
    {
        page = p;
        for (int i = 0; i < level.Length; i++) level[i].Switch(i == p);
        Back_B?.Switch(p > 0);
        Next_B?.Switch(p < level.Length - 1);
    }

    // ---- pager ----

    void Page(SceneObject? page, SceneObject? arrowA, SceneObject? arrowB)
    {
        one?.Switch(page == one);
        two?.Switch(page == two);
        three?.Switch(page == three);
        foreach (var arrow in new[] { Lnext1, Lnext2, Lback1, Lback2 })
            arrow?.Switch(arrow == arrowA || arrow == arrowB);
    }

    public void Back1() => Page(one, Lnext1, null);
    public void next1() => Page(two, Lnext2, Lback1);
    public void Back2() => Page(two, Lback1, Lnext2);
    public void next2() => Page(three, Lback2, null);

    // ---- sound ----

    /// <summary>The sound buttons show the switch as the store has it (after the settings panel changed it).</summary>
    public void ShowSoundState()
    {
        bool on = PlayerSettings.SoundOn;
        SoundOn?.Switch(on);
        SoundOff?.Switch(!on);
        PlayerSettings.ApplyVolumes();
    }

    public void TurnSoundOn()
    {
        SoundOff?.Switch(false);
        SoundOn?.Switch(true);
        SaveStore.SetInt(SaveKeys.SoundCheck, SaveKeys.SoundOn);
        AudioListener.Volume = PlayerSettings.AudibleVolume;
    }

    public void TurnSoundOff()
    {
        SoundOn?.Switch(false);
        SoundOff?.Switch(true);
        AudioListener.Volume = 0f;
        SaveStore.SetInt(SaveKeys.SoundCheck, SaveKeys.SoundOff);
    }

    // ---- links and quitting ----

    public void RateUs() => MenuLinks.Open(MenuLinks.Rate);

    public void MoreDev() => MenuLinks.Open(MenuLinks.MoreGames);

    /// <summary>Opens the given address, or the address the link settings give under that name ("privacy").</summary>
    public void PrivacyPolicyBtn(string privacy_link) => MenuLinks.Open(privacy_link);

    /// <summary>The web address the game last opened, from any link (scripts read it here).</summary>
    public string? LastOpenedUrl => Application.LastOpenedUrl;

    public void Quit() => Application.Quit();

    // ---- starting a level ----

    /// <summary>The vehicle model the level grid starts a level with (its definition's "drives").</summary>
    public static int VehicleFor(int levelIndex) => (int)(LevelDefinitions.Current.At(levelIndex)?.Drives ?? PlayerVehicle.Pickup);

    public void setlevel(int a)
    {
        SaveStore.SetInt(SaveKeys.LevelToPlay, a);
        int chosen = SavedValues.LevelToPlay;
        Log.Info("level sel " + chosen.ToString(CultureInfo.InvariantCulture));
        levelsel?.Switch(false);
        SaveStore.SetInt(SaveKeys.CarNo, VehicleFor(chosen));
        Ads?.RemoveBanner();
        loadingOverlay?.Switch(true);
        StartSequence(nameof(LoadGameplay));
    }

    IEnumerator LoadGameplay()
    {
        Log.Info("Loading");
        loadingOverlay?.Switch(true);
        Ads?.ShowBanner("TopCenterBig");
        yield return new WaitGameSeconds(1f);
        Ads?.ShowInterstitial();
        yield return new WaitGameSeconds(2f);
        Log.Info("loading main scene");
        Scenes.Load("Furrowfield");
    }

    // ---- the garage ----

    /// <summary>
    /// Opens the garage from a panel: the garage shows the vehicle model stored under "CarNo", on its
    /// turntable, with the arrow to the other one.
    /// </summary>
    public void OpenGarage()
    {
        main?.Switch(false);
        mission?.Switch(false);
        levelsel?.Switch(false);
        PaintPanel?.Switch(true);
        bool second = SavedValues.Vehicle == 1;
        Tractor?.Switch(!second);
        Pickup?.Switch(second);
        Next?.Switch(!second);
        Back?.Switch(second);
    }

    public void NextCar()
    {
        Pickup?.Switch(true);
        Tractor?.Switch(false);
        SaveStore.SetInt(SaveKeys.CarNo, 1);
        Next?.Switch(false);
        Back?.Switch(true);
    }

    public void BackCar()
    {
        Pickup?.Switch(false);
        Tractor?.Switch(true);
        SaveStore.SetInt(SaveKeys.CarNo, 0);
        Next?.Switch(true);
        Back?.Switch(false);
    }

    public void PaintTractor(string color)
    {
        int entry = color switch
        {
            "yellow" => 0,
            "blue" => 3,
            "red" => 2,
            "green" => 1,
            _ => -1,
        };
        if (entry < 0) return;
        TractorMaterial?.SetTexture("_MainTex", tex[entry]);
    }

    public void PaintPickup(string color)
    {
        foreach (var (name, colour) in PickupPaints)
        {
            if (!string.Equals(color, name, StringComparison.Ordinal)) continue;
            if (PickupMaterial != null) PickupMaterial.Color = colour;
            return;
        }
    }

    public void BackToLevelsFromGarage()
    {
        Tractor?.Switch(false);
        levelsel?.Switch(true);
        PaintPanel?.Switch(false);
        Ads?.ShowInterstitial();
        Ads?.ShowBanner("BottomRight");
    }

    public void PlayGame()
    {
        int chosen = SavedValues.LevelToPlay;
        // The garage's Play button starts the stored level with the definition's "garage" vehicle.
        SaveStore.SetInt(SaveKeys.CarNo, (int)(LevelDefinitions.Current.At(chosen)?.Garage ?? PlayerVehicle.Pickup));
        PaintPanel?.Switch(false);
        Tractor?.Switch(false);
        loadingOverlay?.Switch(true);
        StartSequence(nameof(LoadGameplay));
    }
}
