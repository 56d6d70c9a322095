using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Which on-screen driving controls show: automatically when the pointer drives, never, or always.</summary>
public enum TouchControls { Automatic = 0, Hidden = 1, Shown = 2 }

/// <summary>
/// The player's settings, each one integer in the save store under the key named here; a key never written reads
/// as the default. Volumes and the UI scale are percentages; the window size is remembered when it changes and at
/// exit. <see cref="ApplyAll"/> puts them in force (the command line's --fps and --vsync win for their run).
/// </summary>
public static class PlayerSettings
{
    public const string MasterVolumeKey = "VolumeMaster", EffectsVolumeKey = "VolumeEffects", EngineVolumeKey = "VolumeEngine";
    /// <summary>1 full screen, 2 a window; unset: a window.</summary>
    public const string FullScreenKey = "FullScreen";
    public const string WindowWidthKey = "WindowWidth", WindowHeightKey = "WindowHeight";
    /// <summary>1 on, 2 off; unset: what content/display.settings says.</summary>
    public const string VSyncKey = "VSync";
    /// <summary>Frames per second plus one (1 is "as fast as it can"); unset: what content/display.settings says.</summary>
    public const string FrameCapKey = "FrameCap";
    public const string UIScaleKey = "UIScale";
    /// <summary>1 on, 2 off; unset: on.</summary>
    public const string RumbleKey = "Rumble";
    /// <summary><see cref="TouchControls"/>: 0 automatic, 1 hidden, 2 shown.</summary>
    public const string TouchControlsKey = "TouchControls";
    /// <summary>The chase camera's distance and height as a percentage of each vehicle's own (60 to 150).</summary>
    public const string ChaseDistanceKey = "ChaseDistance";
    /// <summary>The drawing preset plus one: 1 low, 2 medium, 3 high; unset: what content/display.settings says.</summary>
    public const string QualityKey = "Quality";

    public const int MinUIScale = 75, MaxUIScale = 150, MinChase = 60, MaxChase = 150;
    /// <summary>The frame caps the settings offer (0: as fast as it can draw).</summary>
    public static readonly int[] FrameCaps = [30, 60, 75, 120, 144, 240, 0];
    /// <summary>The window sizes the settings offer.</summary>
    public static readonly (int W, int H)[] WindowSizes = [(800, 600), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    static int Percent(string key, int min, int max, int fallback) =>
        SaveStore.HasKey(key) ? Math.Clamp(SaveStore.GetInt(key), min, max) : fallback;

    static bool OnOff(string key, bool fallback) => SaveStore.GetInt(key) switch { 1 => true, 2 => false, _ => fallback };
    static void SetOnOff(string key, bool on) => SaveStore.SetInt(key, on ? 1 : 2);

    public static int MasterVolume { get => Percent(MasterVolumeKey, 0, 100, 100); set { SaveStore.SetInt(MasterVolumeKey, Math.Clamp(value, 0, 100)); ApplyVolumes(); } }
    public static int EffectsVolume { get => Percent(EffectsVolumeKey, 0, 100, 100); set { SaveStore.SetInt(EffectsVolumeKey, Math.Clamp(value, 0, 100)); ApplyVolumes(); } }
    public static int EngineVolume { get => Percent(EngineVolumeKey, 0, 100, 100); set { SaveStore.SetInt(EngineVolumeKey, Math.Clamp(value, 0, 100)); ApplyVolumes(); } }

    public static bool SoundOn => SaveKeys.Sound != SaveKeys.SoundOff;

    /// <summary>The listener's volume while the game plays: the master volume with sound on, nothing with it off.</summary>
    public static float AudibleVolume => SoundOn ? MasterVolume / 100f : 0f;

    public static int UIScale { get => Percent(UIScaleKey, MinUIScale, MaxUIScale, 100); set { SaveStore.SetInt(UIScaleKey, Math.Clamp(value, MinUIScale, MaxUIScale)); Screen.UIScale = UIScale / 100f; } }

    public static bool Rumble { get => OnOff(RumbleKey, true); set { SetOnOff(RumbleKey, value); Input.RumbleEnabled = value; } }

    public static TouchControls Touch
    {
        get => SaveStore.GetInt(TouchControlsKey) is >= 0 and <= 2 and var v ? (TouchControls)v : TouchControls.Automatic;
        set => SaveStore.SetInt(TouchControlsKey, (int)value);
    }

    public static int ChaseDistance { get => Percent(ChaseDistanceKey, MinChase, MaxChase, 100); set => SaveStore.SetInt(ChaseDistanceKey, Math.Clamp(value, MinChase, MaxChase)); }

    public static QualityLevel Quality
    {
        get => SaveStore.GetInt(QualityKey) is >= 1 and <= 3 and var v ? (QualityLevel)(v - 1) : RenderQuality.Current;
        set
        {
            SaveStore.SetInt(QualityKey, (int)value + 1);
            if (!RenderQuality.FromCommandLine) RenderQuality.Apply(value);
        }
    }

    /// <summary>The minimap keeps north up unless its own key, "MinimapTurns", is 1 (it turns with the vehicle).</summary>
    public static bool MinimapNorthUp { get => SaveStore.GetInt(SaveKeys.MinimapTurns) != 1; set => SaveStore.SetInt(SaveKeys.MinimapTurns, value ? 0 : 1); }

    public static bool FullScreen
    {
        get => OnOff(FullScreenKey, false);
        set
        {
            SetOnOff(FullScreenKey, value);
            if (value) Screen.SetResolution(Screen.CurrentResolution.Width, Screen.CurrentResolution.Height, true);
            else { var (w, h) = WindowSize; Screen.SetResolution(w, h, false); }
        }
    }

    /// <summary>The window's size when not full screen: the last one saved, else 1280 x 720.</summary>
    public static (int W, int H) WindowSize
    {
        get
        {
            int w = SaveStore.GetInt(WindowWidthKey), h = SaveStore.GetInt(WindowHeightKey);
            return w >= 320 && h >= 240 && w <= 16384 && h <= 16384 ? (w, h) : (1280, 720);
        }
        set
        {
            if (value.W < 320 || value.H < 240) return;
            if (WindowSize == value && SaveStore.HasKey(WindowWidthKey)) return;
            SaveStore.SetTogether((WindowWidthKey, value.W), (WindowHeightKey, value.H));
        }
    }

    /// <summary>The saved vsync, or null when the player never chose (display.settings or the command line then).</summary>
    public static bool? VSync => SaveStore.GetInt(VSyncKey) switch { 1 => true, 2 => false, _ => null };

    public static void SetVSync(bool on)
    {
        SetOnOff(VSyncKey, on);
        if (!Screen.VSyncFromCommandLine) Screen.VSync = on;
    }

    /// <summary>The saved frame cap, or null when never chosen.</summary>
    public static int? FrameCap => SaveStore.HasKey(FrameCapKey) && SaveStore.GetInt(FrameCapKey) is >= 1 and <= 1001 and var v ? v - 1 : null;

    public static void SetFrameCap(int fps)
    {
        fps = Math.Clamp(fps, 0, 1000);
        SaveStore.SetInt(FrameCapKey, fps + 1);
        if (!Screen.FrameCapFromCommandLine) Screen.FrameCap = fps;
    }

    /// <summary>Puts the saved volumes in force with the sound switch (the listener's volume is the audible master).</summary>
    public static void ApplyVolumes()
    {
        AudioListener.Volume = AudibleVolume;
        AudioListener.SetGroupVolume(AudioGroup.Effects, EffectsVolume / 100f);
        AudioListener.SetGroupVolume(AudioGroup.Engine, EngineVolume / 100f);
    }

    /// <summary>Everything saved put in force: at the start of a run, and whenever a scene asks.</summary>
    public static void ApplyAll(bool window)
    {
        // A listener volume nobody chose is left as the scene has it.
        if (SaveKeys.Sound != 0 || SaveStore.HasKey(MasterVolumeKey)) ApplyVolumes();
        AudioListener.SetGroupVolume(AudioGroup.Effects, EffectsVolume / 100f);
        AudioListener.SetGroupVolume(AudioGroup.Engine, EngineVolume / 100f);
        Screen.UIScale = UIScale / 100f;
        Input.RumbleEnabled = Rumble;
        if (VSync is { } vsync && !Screen.VSyncFromCommandLine) Screen.VSync = vsync;
        if (FrameCap is { } cap && !Screen.FrameCapFromCommandLine) Screen.FrameCap = cap;
        if (SaveStore.HasKey(QualityKey) && !RenderQuality.FromCommandLine && Quality != RenderQuality.Current) RenderQuality.Apply(Quality);
        // A window size the command line gave holds for its run.
        if (!window || Screen.WindowSizeFromCommandLine) return;
        if (FullScreen) Screen.SetResolution(Screen.CurrentResolution.Width, Screen.CurrentResolution.Height, true);
        else if (SaveStore.HasKey(WindowWidthKey))
        {
            var (w, h) = WindowSize;
            Screen.SetResolution(w, h, false);
        }
    }
}

/// <summary>
/// On the boot scene's kept object: puts the saved settings in force when the run starts, remembers the window's
/// size and full-screen state as the player changes them (F5, dragging the border) and at exit.
/// </summary>
public class SettingsKeeper : Behaviour
{
    int seenW, seenH;
    bool seenFull, changed;
    double changedAt = double.NaN;

    protected override void OnCreate()
    {
        PlayerSettings.ApplyAll(window: true);
        seenW = Screen.Width;
        seenH = Screen.Height;
        seenFull = Screen.FullScreen;
    }

    protected override void Update()
    {
        if (Screen.Width != seenW || Screen.Height != seenH || Screen.FullScreen != seenFull)
        {
            seenW = Screen.Width;
            seenH = Screen.Height;
            seenFull = Screen.FullScreen;
            changedAt = Time.RealTime;
            changed = true;
        }
        // A drag of the border resizes every frame: the size is saved once it has rested half a second.
        if (!double.IsNaN(changedAt) && Time.RealTime - changedAt >= 0.5) Remember();
    }

    // Only a size the player changed to is remembered, not one the run started at (--window).
    protected override void OnDestroy()
    {
        if (changed) Remember();
    }

    void Remember()
    {
        changedAt = double.NaN;
        if (!Application.HasWindow) return;
        if (Screen.FullScreen != PlayerSettings.FullScreen) SaveStore.SetInt(PlayerSettings.FullScreenKey, Screen.FullScreen ? 1 : 2);
        if (!Screen.FullScreen) PlayerSettings.WindowSize = (Screen.Width, Screen.Height);
    }
}
