namespace Furrowfield.Engine;

/// <summary>A display mode: width and height in pixels.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate = 60);

/// <summary>What the window host does when the game changes the window (headless there is none).</summary>
internal interface IScreenBackend
{
    Resolution DisplayResolution { get; }
    void Apply(int width, int height, bool fullScreen);
    void SetFrameCap(int fps);
    void SetVSync(bool on);
}

public static partial class Screen
{
    internal static IScreenBackend? Backend { get => S.Backend; set => S.Backend = value; }

    /// <summary>The display's current mode (1920 x 1080 headless).</summary>
    public static Resolution CurrentResolution => Backend?.DisplayResolution ?? new Resolution(1920, 1080);

    /// <summary>Whether the game fills the display; setting it keeps the current size.</summary>
    public static bool FullScreen
    {
        get => S.FullScreen;
        set => SetResolution(Width, Height, value);
    }

    /// <summary>Resizes the window (or the full-screen mode); the sizes read back at once, the window follows next frame.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 1 || height < 1) return;
        Width = width;
        Height = height;
        S.FullScreen = fullScreen;
        Backend?.Apply(width, height, fullScreen);
    }

    /// <summary>Frames per second the window is held to (0: as fast as it can draw); headless it is only remembered.</summary>
    public static int FrameCap
    {
        get => S.FrameCap;
        set { S.FrameCap = Math.Clamp(value, 0, 1000); Backend?.SetFrameCap(S.FrameCap); }
    }

    /// <summary>Whether each frame waits for the display's refresh.</summary>
    public static bool VSync
    {
        get => S.VSync;
        set { S.VSync = value; Backend?.SetVSync(value); }
    }

    /// <summary>The player's UI scale (0.75 to 1.5): every canvas draws this much larger than it would.</summary>
    public static float UIScale
    {
        get => S.UIScale;
        set => S.UIScale = float.IsFinite(value) ? Math.Clamp(value, 0.75f, 1.5f) : 1f;
    }

    /// <summary>The command line fixed the frame cap, or vsync, for this run: saved settings leave it alone.</summary>
    public static bool FrameCapFromCommandLine { get => S.FrameCapFromCommandLine; set => S.FrameCapFromCommandLine = value; }
    public static bool VSyncFromCommandLine { get => S.VSyncFromCommandLine; set => S.VSyncFromCommandLine = value; }
    public static bool WindowSizeFromCommandLine { get => S.WindowSizeFromCommandLine; set => S.WindowSizeFromCommandLine = value; }

    /// <summary>The window host reports the window's real size each frame.</summary>
    internal static void ReportWindow(int width, int height, bool isFullScreen)
    {
        Width = width;
        Height = height;
        S.FullScreen = isFullScreen;
    }
}
