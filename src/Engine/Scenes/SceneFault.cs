namespace Furrowfield.Engine;

/// <summary>
/// One thing wrong in a scene file: where (file, line, object path, field) and what. Line 0, a null path or a
/// null field leave that part out of the text.
/// </summary>
public sealed record SceneFault(string File, int Line, string? Path, string? Field, string Message)
{
    /// <summary>"file:line: /Path: Type.Field: message", the line the log shows.</summary>
    public override string ToString()
    {
        var s = Line > 0 ? $"{File}:{Line}" : File;
        if (Path != null) s += ": " + Path;
        if (Field != null) s += ": " + Field;
        return s + ": " + Message;
    }
}

/// <summary>A scene file that failed to load; every fault names file, line, object path and field.</summary>
public sealed class SceneLoadException : Exception
{
    /// <summary>The faults in file and line order.</summary>
    public IReadOnlyList<SceneFault> FaultRecords { get; }

    /// <summary>The faults as log lines.</summary>
    public IReadOnlyList<string> Faults { get; }

    public SceneLoadException(IReadOnlyList<SceneFault> faults)
        : this(faults, faults.Select(f => f.ToString()).ToArray()) { }

    SceneLoadException(IReadOnlyList<SceneFault> faults, string[] lines)
        : base("scene could not be loaded:\n" + string.Join("\n", lines))
    {
        FaultRecords = faults;
        Faults = lines;
    }
}
