namespace Furrowfield.Engine;

/// <summary>Scene loading by name or build index, applied at the end of the frame.</summary>
public static class Scenes
{
    public static void Load(string name) => Runtime.Current?.RequestLoad(name);
    public static void Load(int buildIndex) => Runtime.Current?.RequestLoad(buildIndex);
    /// <summary>Makes a scene's textures, meshes and shaders ahead, a little each frame, so its load and first frame do not stall.</summary>
    public static void Prepare(string name) => Runtime.Current?.Preparer.Prepare(name);
    public static string ActiveSceneName => Runtime.Current?.ActiveScene.Name ?? "";
    public static int ActiveSceneBuildIndex => Runtime.Current?.ActiveScene.BuildIndex ?? -1;
    public static Scene? ActiveScene => Runtime.Current?.ActiveScene;
}
