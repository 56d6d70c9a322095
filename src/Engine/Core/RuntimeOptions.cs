namespace Furrowfield.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Folder that holds scenes/ (scene files and build.list).</summary>
    public string? ContentRoot { get; set; }
    /// <summary>Scene names by build index; read from scenes/build.list when null.</summary>
    public IReadOnlyList<string>? BuildList { get; set; }
    /// <summary>Scenes built in code by name (tests); used before scene files.</summary>
    public Dictionary<string, Action<Scene>> CodeScenes { get; } = new();
    /// <summary>Scene file text by scene name (tests); used before the content folder.</summary>
    public Dictionary<string, string> SceneTexts { get; } = new();
    /// <summary>Longest frame the clock accepts, so a stall does not run hundreds of physics steps.</summary>
    public double MaxFrameTime { get; set; } = 1.0 / 3.0;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>
    /// Outside services keep to the run's own real time and catch up at the start of each frame, so the same
    /// input gives the same frames (headless runs, tests). A window run turns this off: they keep to the wall
    /// clock and nothing waits for them.
    /// </summary>
    public bool Repeatable { get; set; } = true;
}
