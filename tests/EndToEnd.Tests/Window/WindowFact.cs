using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Window;

/// <summary>
/// Whether window tests can run here. Without a display they are reported as skipped, with the reason; CI sets
/// FURROWFIELD_REQUIRE_DISPLAY=1, and then a missing display is a failure, never a skip.
/// </summary>
public static class Display
{
    public const string RequireVariable = "FURROWFIELD_REQUIRE_DISPLAY";

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>The reason to skip, or null when the test runs (a display, or one is required).</summary>
    public static string? SkipReason()
    {
        if (GameWindow.DisplayAvailable(out var why) || Required) return null;
        return $"window test needs a display: {why}; run under xvfb-run (set {RequireVariable}=1 to fail instead)";
    }

    /// <summary>Fails the test when a display was required and there is none.</summary>
    public static void Need()
    {
        Assert.True(GameWindow.DisplayAvailable(out var why), $"{RequireVariable}=1 but no window can open: {why}");
    }
}

/// <summary>A fact that needs a window: skipped with the reason where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = Display.SkipReason();
}

/// <summary>A theory that needs a window: skipped with the reason where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = Display.SkipReason();
}
