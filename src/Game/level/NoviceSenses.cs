namespace Furrowfield.Game;

/// <summary>
/// What a driver knows of the screen: each frame it is shown something and acts on what it was shown
/// <see cref="Delay"/> seconds before (the first thing shown, until it has been shown things that long).
/// </summary>
public sealed class LateSight<T> where T : struct
{
    readonly Queue<(double at, T value)> shown = new();
    double clock;
    (double at, T value)? late;

    public LateSight(float delay) => Delay = delay;

    public float Delay { get; }

    /// <summary>The time, on this sight's own clock, at which what it acts on now was shown.</summary>
    public double SeenAt => late?.at ?? 0;

    /// <summary>Shows it <paramref name="now"/>, <paramref name="dt"/> seconds after the last; returns what it acts on.</summary>
    public T See(T now, float dt)
    {
        clock += dt;
        shown.Enqueue((clock, now));
        while (shown.Count > 1 && shown.Peek().at <= clock - Delay) late = shown.Dequeue();
        late ??= shown.Peek();
        return late.Value.value;
    }
}

/// <summary>
/// A person's hand on the steering keys: it moves the steering it means toward what it wants at no more than
/// <see cref="Rate"/> full locks a second, and gives it to the keys as a person taps them, the key held for that
/// share of each <see cref="Period"/> (held throughout near full lock).
/// </summary>
public sealed class SteeringHand(float rate, float period = 0.4f)
{
    float phase;

    public float Rate { get; } = rate;
    public float Period { get; } = period;

    /// <summary>The steering it means now, -1 (full left) to 1 (full right).</summary>
    public float Meant { get; private set; }

    /// <summary>One frame: -1 holds the left key, 1 the right, 0 neither.</summary>
    public int Keys(float wanted, float dt)
    {
        Meant = Engine.FloatMath.MoveTowards(Meant, Math.Clamp(wanted, -1f, 1f), Rate * dt);
        phase = (phase + dt / Period) % 1f;
        float amount = MathF.Abs(Meant);
        return amount > 0.95f || phase < amount ? MathF.Sign(Meant) : 0;
    }
}
