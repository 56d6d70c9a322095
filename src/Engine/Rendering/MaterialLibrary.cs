namespace Furrowfield.Engine;

/// <summary>
/// The farm's shared materials by name: what a named material looks like the first time anything asks for it.
/// Textures come from descriptions (<see cref="Texture2D.TryShared"/>), so each is generated once for the whole game.
/// Surface values: "_Gloss" (0 matte .. 1 polished), "_Reflect" (how much sky it mirrors), "_Emission" (glow,
/// stronger at night), "_WorldTile" (metres per texture tile, laid flat in world space; 0 uses the mesh's UVs),
/// "_Water" (1 for moving water).
/// </summary>
public static class MaterialLibrary
{
    readonly record struct Preset(string? Texture, string Color, float Gloss = 0, float Reflect = 0, float Emission = 0, float WorldTile = 0, float Water = 0);

    static readonly Dictionary<string, Preset> presets = new()
    {
        // ground
        ["Grass"] = new("grass #3F6B27 #7FA148 128 1", "#FFFFFF", WorldTile: 4),
        ["Dirt"] = new("dirt #5E4630 #A4825A 128 2", "#FFFFFF", WorldTile: 3),
        ["Gravel"] = new("gravel #5F5B55 #B3AEA4 128 3", "#FFFFFF", WorldTile: 2),
        ["Asphalt"] = new("asphalt #262729 #5C5D60 128 4", "#FFFFFF", Gloss: 0.1f, WorldTile: 3),
        ["Concrete"] = new("dirt #9A968E #C4C0B6 128 5", "#FFFFFF", WorldTile: 3),
        ["Water"] = new("noise #1E4756 #2F6A78 6 64 9", "#FFFFFFD0", Gloss: 1, Reflect: 0.85f, WorldTile: 6, Water: 1),
        // building and props
        ["Wood"] = new("grain #B08C64 #FFFFFF 64 6", "#FFFFFF"),
        ["Planks"] = new("planks #9A9A9A #FFFFFF 128 7", "#FFFFFF"),
        ["Bark"] = new("grain #3E2D1F #6E543B 64 8", "#FFFFFF"),
        ["Leaves"] = new("noise #B8C4AC #FFFFFF 6 64 10", "#FFFFFF"),
        ["Hay"] = new("grain #C9B98F #FFFFFF 64 11", "#FFFFFF"),
        ["Roof"] = new("corrugated #9A9A9A #FFFFFF 64 12", "#FFFFFF", Gloss: 0.3f, Reflect: 0.08f),
        ["Corrugated"] = new("corrugated #B0B0B0 #FFFFFF 64 13", "#FFFFFF", Gloss: 0.4f, Reflect: 0.12f),
        ["Plaster"] = new("noise #E2E2E2 #FFFFFF 12 64 14", "#FFFFFF"),
        ["Checker"] = new("checker #FFFFFF #151515 8 64", "#FFFFFF", Emission: 0.1f),
        // vehicles
        ["PaintedMetal"] = new(null, "#FFFFFF", Gloss: 0.55f, Reflect: 0.12f),
        ["TractorPaint"] = new("solid #C23B22", "#FFFFFF", Gloss: 0.6f, Reflect: 0.14f),
        ["PickupPaint"] = new(null, "#2F5FA8", Gloss: 0.7f, Reflect: 0.18f),
        ["DarkMetal"] = new(null, "#FFFFFF", Gloss: 0.25f, Reflect: 0.04f),
        ["Chrome"] = new(null, "#D6DADE", Gloss: 1, Reflect: 0.6f),
        ["Glass"] = new(null, "#6E8FA380", Gloss: 1, Reflect: 0.7f),
        ["Rubber"] = new(null, "#FFFFFF", Gloss: 0.05f),
        ["Seat"] = new(null, "#FFFFFF"),
        ["HeadLamp"] = new(null, "#FFF6D8", Gloss: 1, Emission: 0.9f),
        ["TailLamp"] = new(null, "#D0140E", Gloss: 1, Emission: 0.7f),
        ["Beacon"] = new(null, "#FFFFFF", Emission: 1.2f),
        // people
        ["Cloth"] = new("noise #D8D8D8 #FFFFFF 16 64 15", "#FFFFFF"),
        ["Skin"] = new(null, "#FFFFFF", Gloss: 0.1f),
    };

    /// <summary>The names of the shared materials the library knows.</summary>
    public static IEnumerable<string> Names => presets.Keys;

    /// <summary>Gives a fresh material of a known name its look; other names stay plain white.</summary>
    internal static void Dress(Material m)
    {
        if (!presets.TryGetValue(m.Name, out var p)) return;
        if (p.Texture != null && Texture2D.TryShared(p.Texture, out var t, out _)) m.MainTexture = t;
        if (Color.TryParseHex(p.Color, out var c)) m.Color = c;
        if (p.Gloss != 0) m.SetFloat("_Gloss", p.Gloss);
        if (p.Reflect != 0) m.SetFloat("_Reflect", p.Reflect);
        if (p.Emission != 0) m.SetFloat("_Emission", p.Emission);
        if (p.WorldTile != 0) m.SetFloat("_WorldTile", p.WorldTile);
        if (p.Water != 0) m.SetFloat("_Water", p.Water);
    }
}
