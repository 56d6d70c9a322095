namespace Furrowfield.Engine;

/// <summary>The frame clock. Game time runs at the time scale; real time does not.</summary>
public static class Time
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Frame time in game seconds; inside physics-step calls it reads the step length.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;

    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedDeltaTime { get; internal set; } = FixedStep;
    public static float TimeScale { get; set; } = 1f;
    public static double GameTime { get; internal set; }
    public static double RealTime { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }

    internal static float FrameDelta;

    internal static void Reset()
    {
        UnscaledDeltaTime = 0; FixedDeltaTime = FixedStep; TimeScale = 1f;
        GameTime = 0; RealTime = 0; FrameCount = 0; InFixedStep = false; FrameDelta = 0;
    }
}
