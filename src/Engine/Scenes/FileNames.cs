namespace Furrowfield.Engine;

/// <summary>Names read from content files that become file names: checked before any file call sees them.</summary>
public static class FileNames
{
    /// <summary>
    /// Null when <paramref name="name"/> can be a file name here, else what is wrong with it. A NUL or another control
    /// character is refused everywhere: no file system of a player's holds the first, and shipped content must load
    /// on all of them.
    /// </summary>
    public static string? Problem(string name)
    {
        foreach (char c in name)
        {
            if (c == '\0') return "the name holds a NUL character, which no file name can";
            if (c < 0x20 || c == 0x7f) return $"the name holds the control character \\x{(int)c:x2}, which a file name cannot";
        }
        if (name.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return "the name holds a character a file name cannot";
        return null;
    }
}
