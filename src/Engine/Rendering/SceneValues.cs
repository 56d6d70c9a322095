namespace Furrowfield.Engine;

/// <summary>
/// Turns scene-file text into values of engine types the scene loader does not know itself: textures
/// ("checker #FFFFFF #808080 8"), materials ("Name" for the game-wide material of that name, or @/Path for the
/// material of that object's renderer), fonts ("DejaVuSans-Bold") and sounds ("coin").
/// </summary>
public static class SceneValueConverters
{
    /// <summary>Converts text; resolve finds an object by a scene path (absolute or relative to the holder).</summary>
    public delegate bool Converter(string text, Func<string, SceneObject?> resolve, out object? value, out string? error);

    static readonly Dictionary<Type, Converter> converters = new();

    static SceneValueConverters()
    {
        Register(typeof(Texture2D), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
        {
            bool ok = Texture2D.TryShared(text, out var t, out error);
            value = t;
            return ok;
        });
        Register(typeof(Font), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
        {
            bool ok = Font.TryParse(text, out var f, out error);
            value = f;
            return ok;
        });
        Register(typeof(AudioClip), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
        {
            bool ok = AudioClip.TryParse(text, out var c, out error);
            value = c;
            return ok;
        });
        Register(typeof(Material), ConvertMaterial);
    }

    static bool ConvertMaterial(string text, Func<string, SceneObject?> resolve, out object? value, out string? error)
    {
        value = null;
        error = null;
        text = text.Trim();
        if (text.StartsWith('@'))
        {
            var go = resolve(text[1..]);
            if (go == null) { error = $"reference to nothing: no object at {text[1..]}"; return false; }
            var r = go.GetComponent<MeshRenderer>();
            if (r == null) { error = $"{go.Path} has no MeshRenderer whose material could be used"; return false; }
            value = r.SharedMaterial;
            return true;
        }
        var name = text.Trim('"');
        if (name.Length == 0) { error = "a material needs a name or an @/Path to a renderer"; return false; }
        value = Material.Named(name);
        return true;
    }

    public static void Register(Type type, Converter converter)
    {
        lock (converters) converters[type] = converter;
    }

    public static bool TryGet(Type type, out Converter converter)
    {
        lock (converters) return converters.TryGetValue(type, out converter!);
    }
}
