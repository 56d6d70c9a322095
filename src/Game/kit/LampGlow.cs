using Furrowfield.Engine;

namespace Furrowfield.Game.Kit;

/// <summary>
/// Shows a lamp's light on its lens: the lens colour brightens with the light's intensity (the renderer lights
/// the scene by the sun alone, so a tail light shows itself this way).
/// </summary>
public class LampGlow : Behaviour
{
    public Light? Lamp;
    public MeshRenderer? Lens;
    public Color Dim = new(0.35f, 0.02f, 0.02f);
    public Color Bright = new(1f, 0.15f, 0.1f);
    /// <summary>Intensity at which the lens is fully bright.</summary>
    public float FullIntensity = 8f;

    float shown = float.NaN;

    protected override void Update()
    {
        if (Lamp == null || Lens == null) return;
        float k = FloatMath.Clamp01(Lamp.Intensity / FullIntensity);
        if (k == shown) return;
        shown = k;
        Lens.Material.Color = Color.Lerp(Dim, Bright, k);
    }
}
