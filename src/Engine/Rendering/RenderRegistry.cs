namespace Furrowfield.Engine;

/// <summary>What the renderer draws in the current runtime: enabled renderers, cameras, lights and terrains, registered by their components.</summary>
public static class RenderRegistry
{
    [ThreadStatic] static RenderState? idle;
    internal static RenderState S => Runtime.Current?.Render ?? (idle ??= new RenderState());

    internal static List<MeshRenderer> Renderers => S.Renderers;
    internal static List<Camera> Cameras => S.Cameras;
    internal static List<Light> Lights => S.Lights;
    internal static List<Terrain> Terrains => S.Terrains;
    internal static List<ParticleEmitter> Emitters => S.Emitters;
    internal static List<ModelRenderer> Models => S.Models;

    public static int RendererCount => S.Renderers.Count;

    internal static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i >= 0) list.RemoveAt(i);
    }
}

/// <summary>One runtime's drawing state: what is registered, the scene-wide look and the named materials.</summary>
public sealed class RenderState
{
    internal readonly List<MeshRenderer> Renderers = new(512);
    internal readonly List<Camera> Cameras = new(4);
    internal readonly List<Light> Lights = new(4);
    internal readonly List<Terrain> Terrains = new(2);
    internal readonly List<ParticleEmitter> Emitters = new(8);
    internal readonly List<ModelRenderer> Models = new(256);
    internal readonly Dictionary<string, Material> NamedMaterials = new();

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.Gray;
    public float FogDensity { get; set; } = 0.01f;
    public Color AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f);
    public Material? Skybox { get; set; }
    public Color DefaultSkyColor { get; set; } = new(0.45f, 0.62f, 0.85f);
    public bool Night { get; set; }
    public float CloudCover { get; set; } = 0.45f;
}

/// <summary>Scene-wide look of the current runtime: ambient light, fog and the sky material (its "_Tint" is the sky colour).</summary>
public static class RenderSettings
{
    static RenderState S => RenderRegistry.S;

    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    /// <summary>Exponential-squared fog density per world unit.</summary>
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    /// <summary>The sky; null draws the default sky colour.</summary>
    public static Material? Skybox { get => S.Skybox; set => S.Skybox = value; }
    public static Color DefaultSkyColor { get => S.DefaultSkyColor; set => S.DefaultSkyColor = value; }
    /// <summary>
    /// Night lighting: stars and the moon (the sun's disc, paler) in the sky, lamps and headlights (lights marked
    /// NightOnly) on, lamps on models glowing brighter. The scene dims its sun, sky and fog itself (NightLighting).
    /// A scene's atmosphere starts in the day.
    /// </summary>
    public static bool Night { get => S.Night; set => S.Night = value; }
    /// <summary>Sun shadows (a shadow map softened at its edges); a setting of the process, on by default.</summary>
    public static bool Shadows { get; set; } = true;
    /// <summary>Renderers outside the camera's view are passed over (off only to measure or check what culling saves).</summary>
    public static bool Culling { get; set; } = true;
    /// <summary>
    /// Still shadow casters kept in a map of their own, drawn again only when the shadow box moves past its margin
    /// or one of them moves, and only the moving ones drawn each frame, into a second small map (off, the default:
    /// every caster into one map every frame, which on a software GL measured about a tenth faster).
    /// </summary>
    public static bool ShadowCache { get; set; }
    /// <summary>Texels along each side of the shadow map.</summary>
    public static int ShadowMapSize { get; set; } = 2048;
    /// <summary>Width in metres of the square of ground in front of the camera that receives sun shadows.</summary>
    public static float ShadowDistance { get; set; } = 90f;
    /// <summary>Share of the window's width and height the 3-D view is drawn at (0.5 to 1), then stretched over it; the UI stays sharp.</summary>
    public static float RenderScale { get; set; } = 1f;
    /// <summary>Fog worked out at the corners of each triangle instead of at each pixel (cheaper, coarser on big faces).</summary>
    public static bool VertexFog { get; set; }
    /// <summary>Metres from the camera beyond which small props are not drawn (faded out over the last ten); 0 draws them all.</summary>
    public static float PropDrawDistance { get; set; }
    /// <summary>Share of the particles emitters give off (0 to 1).</summary>
    public static float ParticleAmount { get; set; } = 1f;
    /// <summary>How much of the sky the clouds cover, 0 to 1.</summary>
    public static float CloudCover { get => S.CloudCover; set => S.CloudCover = value; }

    /// <summary>The colour the sky is drawn in now.</summary>
    public static Color SkyColor => Skybox != null && Skybox.HasColor("_Tint") ? Skybox.GetColor("_Tint") : Skybox?.Color ?? DefaultSkyColor;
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
