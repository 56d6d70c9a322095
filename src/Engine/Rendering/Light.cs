namespace Furrowfield.Engine;

public enum LightType { Directional, Point }

/// <summary>A light; the renderer lights the scene with the strongest enabled directional light along its forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => RenderRegistry.Lights.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Lights, this);

    /// <summary>The light the renderer uses: the brightest enabled directional one.</summary>
    public static Light? Sun
    {
        get
        {
            Light? best = null;
            foreach (var l in RenderRegistry.Lights)
                if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }
}
