/*
 * Start applies the bright tint, sun colour and fog colour, then the volume callbacks record the
 * wanted side in fadeState and start a sequence by its method name. Both sequences run Fade, which
 * moves the current values a little each frame. They share fadeState, so changing it ends the
 * opposite fade at its next step.
 */
using System.Collections;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Cross-fades sky tint, sun light and fog between a bright and a dark setting while the player (a collider whose
/// physics material is named "Player") is inside its volume.
/// </summary>
public class AtmoXfade : Behaviour
{
    public enum FadeState { FadeDark, FadeBright }

    public Material? skyMat;
    public Color skyBright = Grey, skyDark = Black;
    public Light? dirLight;
    public Color lightBright = Grey, lightDark = Black;
    public float minLightIntensity = 0.2f;
    public float maxLightIntensity = 0.85f;
    public float curIntensity;
    public bool useRenderFog = true;
    public Color fogBright = Grey, fogDark = Black;
    public float minFog = 0.004f;
    public float maxFog = 0.02f;
    public FadeState fadeState = FadeState.FadeBright;
    public float fadeTime = 80f;

    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1), Black = new(0, 0, 0, 1);

    protected override void Start()
    {
        skyMat?.SetColor("_Tint", skyBright);
        if (dirLight != null) dirLight.Color = lightBright;
        RenderSettings.Fog = useRenderFog;
        if (useRenderFog) RenderSettings.FogColor = fogBright;
        // The light's own intensity is not written here; starting at the bright end lets the first
        // dark fade pass its end test.
        curIntensity = maxLightIntensity;
    }

    static bool IsPlayer(Collider c) => c.SharedMaterial != null && c.SharedMaterial.Name == "Player";

    protected override void OnVolumeEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        // Must be set before the sequence starts, because Fade quits when fadeState differs from
        // its own state.
        fadeState = FadeState.FadeDark;
        StartSequence("FadeDark");
    }

    protected override void OnVolumeLeave(Collider other)
    {
        if (!IsPlayer(other)) return;
        fadeState = FadeState.FadeBright;
        StartSequence("FadeBright");
    }

    IEnumerator FadeDark() => Fade(FadeState.FadeDark, skyDark, lightDark, minLightIntensity, fogDark, maxFog);

    IEnumerator FadeBright() => Fade(FadeState.FadeBright, skyBright, lightBright, maxLightIntensity, fogBright, minFog);

    IEnumerator Fade(FadeState state, Color sky, Color light, float intensity, Color fog, float density)
    {
        // Each step blends from the current values, not the starting ones, so the change
        // compounds: with fadeTime 80, t is about 0.1 after 8 seconds, and a frame then closes a
        // tenth of the remaining colour gap.
        float t = 0.00001f;
        while (true)
        {
            if (fadeState != state) yield break;
            if (state == FadeState.FadeDark ? curIntensity <= minLightIntensity : curIntensity >= maxLightIntensity) yield break;
            if (skyMat != null) skyMat.SetColor("_Tint", Color.Lerp(skyMat.GetColor("_Tint"), sky, t));
            if (dirLight != null)
            {
                dirLight.Color = Color.Lerp(dirLight.Color, light, t);
                // Read before the write below, so the next frame's end test sees the intensity
                // from before this step.
                curIntensity = dirLight.Intensity;
                dirLight.Intensity = SmoothStep(curIntensity, intensity, t);
            }
            if (useRenderFog)
            {
                RenderSettings.FogColor = Color.Lerp(RenderSettings.FogColor, fog, t);
                RenderSettings.FogDensity = SmoothStep(RenderSettings.FogDensity, density, t);
            }
            yield return null;
            t += Time.DeltaTime / fadeTime;
        }
    }

    /// <summary>From a to b along an eased curve of t (0 to 1).</summary>
    public static float SmoothStep(float a, float b, float t)
    {
        // Clamping stops a t above 1 from overshooting b. From 0.85 to 0.2 at t = 0.25, the eased
        // t is 0.15625 and the result about 0.748.
        t = FloatMath.Clamp01(t);
        t = t * t * (3f - 2f * t);
        return a + (b - a) * t;
    }
}
