namespace Furrowfield.Game;

/// <summary>The thud of a vehicle hitting something: a short low knock with a rattle, made once and shared.</summary>
public static class ImpactSound
{
    /// <summary>The clip, made once per run (its sound belongs to the run's audio).</summary>
    public static Furrowfield.Engine.AudioClip Clip
    {
        get
        {
            var made = PerRun.Get<Made>();
            return made.Clip ??= Make();
        }
    }

    sealed class Made { public Furrowfield.Engine.AudioClip? Clip; }

    static Furrowfield.Engine.AudioClip Make()
    {
        const int rate = 22050;
        var samples = new float[(int)(rate * 0.45f)];
        var random = new Random(7);
        float noise = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            // Low body knock falling in pitch, with filtered noise for the rattle of the load.
            float knock = MathF.Sin(2 * MathF.PI * (55f * t + 40f * t * MathF.Exp(-t * 20f))) * MathF.Exp(-t * 9f);
            noise += ((float)random.NextDouble() * 2 - 1 - noise) * 0.18f;
            float rattle = noise * MathF.Exp(-t * 16f) * 0.9f;
            samples[i] = Math.Clamp((knock * 0.85f + rattle) * MathF.Min(1f, t * 400f), -1f, 1f);
        }
        return new Furrowfield.Engine.AudioClip("thud", samples, rate);
    }
}
