namespace Furrowfield.Engine;

/// <summary>A display mode: width and height in pixels.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate = 60);

/// <summary>What the window host does when the game changes the window (headless there is none).</summary>
internal interface IScreenBackend
{
    Resolution DisplayResolution { get; }
    void Apply(int width, int height, bool fullScreen);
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

    /// <summary>The window host reports the window's real size each frame.</summary>
    internal static void ReportWindow(int width, int height, bool isFullScreen)
    {
        Width = width;
        Height = height;
        S.FullScreen = isFullScreen;
    }
}
