namespace Furrowfield.Engine;

/// <summary>The frame clock of the current runtime. Game time runs at the time scale; real time does not.</summary>
public static class Time
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    [ThreadStatic] static FrameClock? idle;
    // Read with no runtime on this thread (a test's helper, a tool): a clock that never runs.
    static FrameClock C => FrameClock.current ?? Idle();

    // Kept out of line so the common read stays small enough to inline.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static FrameClock Idle() => idle ??= new FrameClock();

    /// <summary>Frame time in game seconds; inside physics-step calls it reads the step length.</summary>
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static double GameTime => C.GameTime;
    public static double RealTime => C.RealTime;
    public static int FrameCount => C.FrameCount;
    public static bool InFixedStep => C.InFixedStep;
}

/// <summary>One runtime's clock; the frame loop advances it, <see cref="Time"/> reads it.</summary>
public sealed class FrameClock
{
    /// <summary>The clock of the runtime current on this thread (kept with <see cref="Runtime.Current"/>).</summary>
    [ThreadStatic] internal static FrameClock? current;

    float delta, frameDelta, fixedDelta = Time.FixedStep;
    bool inFixedStep;

    public float DeltaTime => delta;
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime
    {
        get => fixedDelta;
        internal set { fixedDelta = value; if (inFixedStep) delta = value; }
    }
    public float TimeScale { get; set; } = 1f;
    public double GameTime { get; internal set; }
    public double RealTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep
    {
        get => inFixedStep;
        internal set { inFixedStep = value; delta = value ? fixedDelta : frameDelta; }
    }
    internal float FrameDelta
    {
        get => frameDelta;
        set { frameDelta = value; if (!inFixedStep) delta = value; }
    }
}
