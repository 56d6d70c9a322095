namespace Furrowfield.Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. The strongest enabled directional light is the sun (it lights the scene along its forward axis and
/// throws the shadows); point and spot lights (lamps, headlights) add light within their Range.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Point and spot lights: the distance at which their light has faded out.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Spot lights: the full width of the cone in degrees, along the object's forward axis.</summary>
    public float SpotAngle { get; set; } = 50f;
    /// <summary>Shines only while the night lighting is on (lamps and headlights).</summary>
    public bool NightOnly { get; set; }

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
