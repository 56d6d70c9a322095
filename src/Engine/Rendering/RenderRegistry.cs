namespace Furrowfield.Engine;

/// <summary>What the renderer draws: enabled renderers, cameras, lights and terrains, registered by their components.</summary>
public static class RenderRegistry
{
    internal static readonly List<MeshRenderer> Renderers = new(512);
    internal static readonly List<Camera> Cameras = new(4);
    internal static readonly List<Light> Lights = new(4);
    internal static readonly List<Terrain> Terrains = new(2);
    internal static readonly List<ParticleEmitter> Emitters = new(8);
    internal static readonly List<ModelRenderer> Models = new(256);

    public static int RendererCount => Renderers.Count;

    internal static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>A fresh runtime starts with nothing registered and default settings.</summary>
    internal static void Reset()
    {
        Renderers.Clear();
        Cameras.Clear();
        Lights.Clear();
        Terrains.Clear();
        Emitters.Clear();
        Models.Clear();
        RenderSettings.Reset();
        Material.ResetNamed();
    }
}

/// <summary>Scene-wide look: ambient light, fog and the sky material (its "_Tint" is the sky colour).</summary>
public static class RenderSettings
{
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = Color.Gray;
    /// <summary>Exponential-squared fog density per world unit.</summary>
    public static float FogDensity { get; set; } = 0.01f;
    public static Color AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f);
    /// <summary>The sky; null draws the default sky colour.</summary>
    public static Material? Skybox { get; set; }
    public static Color DefaultSkyColor { get; set; } = new(0.45f, 0.62f, 0.85f);
    /// <summary>
    /// Night lighting: stars and the moon (the sun's disc, paler) in the sky, lamps and headlights (lights marked
    /// NightOnly) on, lamps on models glowing brighter. The scene dims its sun, sky and fog itself (NightLighting).
    /// A scene's atmosphere starts in the day.
    /// </summary>
    public static bool Night { get; set; }
    /// <summary>Sun shadows (a shadow map softened at its edges); a setting, on by default.</summary>
    public static bool Shadows { get; set; } = true;
    /// <summary>Texels along each side of the shadow map.</summary>
    public static int ShadowMapSize { get; set; } = 2048;
    /// <summary>Width in metres of the square of ground in front of the camera that receives sun shadows.</summary>
    public static float ShadowDistance { get; set; } = 90f;
    /// <summary>How much of the sky the clouds cover, 0 to 1.</summary>
    public static float CloudCover { get; set; } = 0.45f;

    /// <summary>The colour the sky is drawn in now.</summary>
    public static Color SkyColor => Skybox != null && Skybox.HasColor("_Tint") ? Skybox.GetColor("_Tint") : Skybox?.Color ?? DefaultSkyColor;

    internal static void Reset()
    {
        Fog = false;
        FogColor = Color.Gray;
        FogDensity = 0.01f;
        AmbientLight = new(0.4f, 0.4f, 0.45f);
        Skybox = null;
        Night = false;
        CloudCover = 0.45f;
    }
}

/// <summary>Puts a scene's sky, fog and ambient light into <see cref="RenderSettings"/> when it starts.</summary>
public sealed class SceneAtmosphere : Behaviour
{
    /// <summary>Name of the shared sky material (scene files refer to it by the same name).</summary>
    public string SkyMaterial { get; set; } = "Sky";
    public Color SkyTint { get; set; } = new(0.45f, 0.62f, 0.85f);
    public Color Ambient { get; set; } = new(0.4f, 0.4f, 0.45f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.Gray;
    public float FogDensity { get; set; } = 0.01f;

    protected internal override void OnCreate()
    {
        var sky = Material.Named(SkyMaterial);
        if (!sky.HasColor("_Tint")) sky.SetColor("_Tint", SkyTint);
        RenderSettings.Skybox = sky;
        RenderSettings.Night = false;
        RenderSettings.AmbientLight = Ambient;
        RenderSettings.Fog = Fog;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogDensity = FogDensity;
    }
}
