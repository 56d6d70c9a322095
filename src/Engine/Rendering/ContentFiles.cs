using Raylib_cs;

namespace Furrowfield.Engine;

/// <summary>Where shipped content (fonts, textures, sounds) lives: the runtime's content root, else next to the program.</summary>
internal static class ContentPaths
{
    public static string Root
    {
        get
        {
            var root = Runtime.Current?.Options.ContentRoot;
            if (!string.IsNullOrEmpty(root) && Directory.Exists(root)) return root;
            return Path.Combine(AppContext.BaseDirectory, "content");
        }
    }

    /// <summary>A file under a content folder; names with folders or ".." are refused so scene text cannot reach outside.</summary>
    public static string? Resolve(string folder, string fileName)
    {
        if (fileName.Length == 0 || fileName != Path.GetFileName(fileName) || fileName.StartsWith('.')) return null;
        var path = Path.Combine(Root, folder, fileName);
        return File.Exists(path) ? path : null;
    }
}

/// <summary>Picture files under content/textures, decoded on the CPU (no window needed).</summary>
internal static class TextureFiles
{
    public static unsafe Texture2D? Load(string fileName, out string? error)
    {
        error = null;
        var path = ContentPaths.Resolve("textures", fileName);
        if (path == null) { error = $"no texture file content/textures/{fileName}"; return null; }
        var img = Raylib.LoadImage(path);
        if (img.Data == null) { error = $"cannot read {path}"; return null; }
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var t = new Texture2D(img.Width, img.Height) { Name = fileName };
            var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            int row = img.Width * 4;
            // Image files store the top row first; textures count rows from the bottom.
            for (int y = 0; y < img.Height; y++)
                src.Slice((img.Height - 1 - y) * row, row).CopyTo(t.pixels.AsSpan(y * row, row));
            return t;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
