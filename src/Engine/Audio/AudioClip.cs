namespace Furrowfield.Engine;

/// <summary>A mono sound in memory: samples from -1 to 1 at a sample rate. The game's sounds are synthesized here.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int Frequency { get; }
    internal readonly float[] samples;
    internal object? Device;

    public AudioClip(string name, float[] samples, int frequency = 22050)
    {
        Name = name;
        this.samples = samples;
        Frequency = Math.Max(1, frequency);
    }

    public int SampleCount => samples.Length;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => samples.Length / (float)Frequency;

    /// <summary>Kinds <see cref="Synth"/> makes.</summary>
    public static readonly string[] SynthKinds = ["hum", "click", "coin", "success", "failure", "water", "whistle"];

    static readonly Dictionary<string, AudioClip> synthCache = new();

    /// <summary>A synthesized clip: "hum" (engine, loops), "click", "coin", "success", "failure", "water" (loops), "whistle" (a turbine, loops); null for others.</summary>
    public static AudioClip? Synth(string kind)
    {
        lock (synthCache)
        {
            if (synthCache.TryGetValue(kind, out var c)) return c;
            float[]? s = kind switch
            {
                "hum" => Hum(),
                "click" => Click(),
                "coin" => Notes([(988, 0.08f), (1319, 0.3f)], Square),
                "success" => Notes([(523, 0.12f), (659, 0.12f), (784, 0.12f), (1047, 0.4f)], Sine),
                "failure" => Notes([(392, 0.22f), (330, 0.22f), (262, 0.5f)], Saw),
                "water" => Water(),
                "whistle" => Whistle(),
                _ => null,
            };
            if (s == null) return null;
            synthCache[kind] = c = new AudioClip(kind, s);
            return c;
        }
    }

    /// <summary>Scene text: a synth kind ("coin" or "synth coin").</summary>
    public static bool TryParse(string text, out AudioClip? clip, out string? error)
    {
        var words = text.Trim().Trim('"').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        error = null;
        clip = null;
        string kind = words.Length == 2 && words[0] == "synth" ? words[1] : words.Length == 1 ? words[0] : "";
        clip = Synth(kind);
        if (clip == null) error = $"unknown sound '{text}' (one of {string.Join(", ", SynthKinds)})";
        return clip != null;
    }

    const int Rate = 22050;

    static float Sine(float phase) => MathF.Sin(phase * MathF.Tau);
    static float Square(float phase) => phase % 1f < 0.5f ? 0.6f : -0.6f;
    static float Saw(float phase) => (phase % 1f) * 1.2f - 0.6f;

    static float[] Notes((float hz, float seconds)[] notes, Func<float, float> wave)
    {
        int total = 0;
        foreach (var n in notes) total += (int)(n.seconds * Rate);
        var s = new float[total];
        int k = 0;
        foreach (var (hz, seconds) in notes)
        {
            int len = (int)(seconds * Rate);
            for (int i = 0; i < len; i++, k++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1f, i / 120f) * MathF.Exp(-3f * t / seconds);
                s[k] = wave(hz * t) * env * 0.5f;
            }
        }
        return s;
    }

    /// <summary>One second of a low engine note that loops without a seam (whole cycles of every partial).</summary>
    static float[] Hum()
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = 0.35f * MathF.Sin(MathF.Tau * 55 * t) + 0.2f * MathF.Sin(MathF.Tau * 110 * t)
                 + 0.1f * MathF.Sin(MathF.Tau * 165 * t) + 0.08f * MathF.Sin(MathF.Tau * 27 * t);
        }
        return s;
    }

    /// <summary>One second of a high whine with a faint second note: a spinning turbine; whole cycles, so it loops.</summary>
    static float[] Whistle()
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = 0.3f * MathF.Sin(MathF.Tau * 1760 * t) + 0.1f * MathF.Sin(MathF.Tau * 2640 * t) + 0.05f * MathF.Sin(MathF.Tau * 880 * t);
        }
        return s;
    }

    static float[] Click()
    {
        var rng = new Random(7);
        var s = new float[(int)(0.03f * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-i / 90f) * 0.7f;
        return s;
    }

    /// <summary>Two seconds of murmuring noise, faded at both ends into each other so it loops.</summary>
    static float[] Water()
    {
        var rng = new Random(11);
        var s = new float[2 * Rate];
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            low = low * 0.97f + (float)(rng.NextDouble() * 2 - 1) * 0.03f;
            float t = i / (float)Rate;
            s[i] = low * 4f * (0.7f + 0.3f * MathF.Sin(MathF.Tau * 1.5f * t));
        }
        int fade = Rate / 10;
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            s[i] = s[i] * w + s[s.Length - fade + i] * (1 - w);
        }
        Array.Resize(ref s, s.Length - fade);
        float peak = 0;
        foreach (float x in s) peak = Math.Max(peak, Math.Abs(x));
        if (peak > 0) for (int i = 0; i < s.Length; i++) s[i] *= 0.6f / peak;
        return s;
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.00} s)";
}
