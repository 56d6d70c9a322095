namespace Furrowfield.Engine;

/// <summary>
/// A TrueType font shipped under content/fonts (by file name without ".ttf"). The bundled default is DejaVu Sans.
/// The GPU copy is made when text is first drawn in it.
/// </summary>
public sealed class Font
{
    static readonly Dictionary<string, Font> loaded = new();

    public string Name { get; }
    /// <summary>The font file, or null when it was not found (the window draws raylib's built-in font instead).</summary>
    public string? FilePath { get; }
    internal object? Gpu;

    Font(string name, string? path) { Name = name; FilePath = path; }

    public const string DefaultName = "DejaVuSans";

    public static Font Default => Load(DefaultName);

    /// <summary>The font of that name under content/fonts; a missing file is logged once.</summary>
    public static Font Load(string name)
    {
        lock (loaded)
        {
            if (loaded.TryGetValue(name, out var f)) return f;
            var path = ContentPaths.Resolve("fonts", name + ".ttf");
            if (path == null) Log.Warning($"font {name}: no file content/fonts/{name}.ttf; using the built-in font");
            loaded[name] = f = new Font(name, path);
            return f;
        }
    }

    /// <summary>Scene text: a font name, e.g. "DejaVuSans-Bold".</summary>
    public static bool TryParse(string text, out Font? font, out string? error)
    {
        var name = text.Trim().Trim('"');
        font = null;
        error = null;
        if (name.Length == 0 || name != Path.GetFileName(name)) { error = $"'{text}' is not a font name"; return false; }
        if (ContentPaths.Resolve("fonts", name + ".ttf") == null) { error = $"no font file content/fonts/{name}.ttf"; return false; }
        font = Load(name);
        return true;
    }

    public override string ToString() => $"Font {Name}";
}
