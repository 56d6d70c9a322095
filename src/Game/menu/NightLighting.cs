using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The gameplay scene's night switch. When the player chose night mode in the menu it puts the scene
/// into the night (a dark sky, dim blue light, fog closing in), switches on what only shines at night
/// (headlights, lamps) and off what belongs to the day. Without night mode it leaves the scene as built,
/// with the night-only objects off. Put it after the scene's atmosphere, whose values it replaces.
/// </summary>
public class NightLighting : Behaviour
{
    /// <summary>The sun, dimmed to moonlight at night.</summary>
    public Light? Sun;
    public Color NightSky = new(0.03f, 0.05f, 0.12f);
    public Color NightAmbient = new(0.12f, 0.14f, 0.22f);
    public Color NightFogColor = new(0.04f, 0.06f, 0.12f);
    public float NightFogDensity = 0.012f;
    public Color MoonColor = new(0.55f, 0.62f, 0.85f);
    public float MoonIntensity = 0.25f;
    /// <summary>Switched on at night only: headlights, their beams, lamps, lit windows.</summary>
    public SceneObject[] NightObjects = [];
    /// <summary>Switched off at night: what only the day shows.</summary>
    public SceneObject[] DayObjects = [];
    /// <summary>
    /// The day's own light changes (a wood that darkens the sky and fog as the player drives under it): they rest
    /// at night, or they would bring the day's sky and fog back when their objects start.
    /// </summary>
    public AtmoXfade[] DayFades = [];

    /// <summary>Whether this scene is playing at night.</summary>
    public bool IsNight { get; private set; }

    protected override void Start()
    {
        IsNight = NightMode.IsOn;
        // The renderer's night: stars and moon in the sky, lamps and headlights (lights marked NightOnly) shining.
        RenderSettings.Night = IsNight;
        foreach (var o in NightObjects) o?.Switch(IsNight);
        foreach (var o in DayObjects) o?.Switch(!IsNight);
        foreach (var f in DayFades) if (f != null) f.Enabled = !IsNight;
        if (!IsNight) return;
        var sky = new Material("NightSky");
        sky.SetColor("_Tint", NightSky);
        RenderSettings.Skybox = sky;
        RenderSettings.AmbientLight = NightAmbient;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = NightFogColor;
        RenderSettings.FogDensity = NightFogDensity;
        if (Sun != null)
        {
            Sun.Color = MoonColor;
            Sun.Intensity = MoonIntensity;
        }
        Log.Info("night mode: the scene plays at night");
    }

    protected override void OnDestroy() => RenderSettings.Night = false;
}
