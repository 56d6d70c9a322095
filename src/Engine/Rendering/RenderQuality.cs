namespace Furrowfield.Engine;

/// <summary>The three looks a player can pick between: what each costs to draw against how it looks.</summary>
public enum QualityLevel { Low, Medium, High }

/// <summary>
/// Quality presets: each sets the sun shadows and their map, the render scale, the fog, the particles and the
/// small props' draw distance in <see cref="RenderSettings"/>. High is the full look; medium and low give up
/// detail where it costs the most on a slow GPU. A setting of the process, like the shadows it sets.
/// </summary>
public static class RenderQuality
{
    /// <summary>The preset last applied (high until one is).</summary>
    public static QualityLevel Current { get; private set; } = QualityLevel.High;

    /// <summary>The command line chose the preset: it holds for the run over a saved setting.</summary>
    public static bool FromCommandLine { get; set; }

    /// <summary>The preset names as the settings file and the command line spell them.</summary>
    public static readonly string[] Names = ["low", "medium", "high"];

    public static void Apply(QualityLevel level)
    {
        Current = level;
        switch (level)
        {
            case QualityLevel.Low:
                Set(shadows: false, mapSize: 1024, scale: 0.5f, vertexFog: true, particles: 0.35f, props: 70f);
                break;
            case QualityLevel.Medium:
                Set(shadows: true, mapSize: 1024, scale: 0.75f, vertexFog: false, particles: 0.6f, props: 120f);
                break;
            default:
                Set(shadows: true, mapSize: 2048, scale: 1f, vertexFog: false, particles: 1f, props: 0f);
                break;
        }
    }

    /// <summary>Applies a preset by name ("low", "medium", "high"); false (and nothing changed) for any other.</summary>
    public static bool Apply(string name)
    {
        if (!TryParse(name, out var level)) return false;
        Apply(level);
        return true;
    }

    public static bool TryParse(string? name, out QualityLevel level)
    {
        int i = Array.IndexOf(Names, name?.Trim().ToLowerInvariant());
        level = i < 0 ? QualityLevel.High : (QualityLevel)i;
        return i >= 0;
    }

    public static string NameOf(QualityLevel level) => Names[(int)level];

    static void Set(bool shadows, int mapSize, float scale, bool vertexFog, float particles, float props)
    {
        RenderSettings.Shadows = shadows;
        RenderSettings.ShadowMapSize = mapSize;
        RenderSettings.RenderScale = scale;
        RenderSettings.VertexFog = vertexFog;
        RenderSettings.ParticleAmount = particles;
        RenderSettings.PropDrawDistance = props;
    }
}
