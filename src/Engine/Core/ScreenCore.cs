namespace Furrowfield.Engine;

/// <summary>The current runtime's window size in pixels (1280 x 720 when headless).</summary>
public static partial class Screen
{
    [ThreadStatic] static ScreenState? idle;
    static ScreenState S => Runtime.Current?.Screen ?? (idle ??= new ScreenState());

    public static int Width { get => S.Width; set => S.Width = value; }
    public static int Height { get => S.Height; set => S.Height = value; }
}

/// <summary>One runtime's window: its size, whether it fills the display, and the host that applies changes.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; internal set; }
    public int FrameCap { get; internal set; } = 60;
    public bool VSync { get; internal set; }
    public bool FrameCapFromCommandLine { get; internal set; }
    public bool VSyncFromCommandLine { get; internal set; }
    public bool WindowSizeFromCommandLine { get; internal set; }
    /// <summary>The player's UI scale, 0.75 to 1.5, on top of the canvases' own scaling to the window.</summary>
    public float UIScale { get; internal set; } = 1f;
    internal IScreenBackend? Backend;
}
