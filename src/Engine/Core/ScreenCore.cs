namespace Furrowfield.Engine;

/// <summary>The window's size in pixels (1280 x 720 when headless).</summary>
public static partial class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
}
