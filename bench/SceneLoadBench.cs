using BenchmarkDotNet.Attributes;
using Furrowfield.Engine;
using Furrowfield.Game;

namespace Furrowfield.Bench;

/// <summary>
/// Reading and building the game's own scenes from the content folder: a fresh runtime each time, so the
/// scene files are parsed, their values converted and their events bound anew.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    string content = null!;

    [Params("Main", "Furrowfield", "TestDrive")]
    public string Scene = "";

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.RegisterAssembly(typeof(GameAssembly).Assembly);
        SaveStore.UseInMemory();
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "App", "content");
            if (Directory.Exists(candidate)) { content = candidate; return; }
        }
        throw new InvalidOperationException("no src/App/content above " + AppContext.BaseDirectory);
    }

    [Benchmark]
    public int Load()
    {
        var runtime = new Runtime(new RuntimeOptions { ContentRoot = content });
        runtime.LoadSceneNow(Scene);
        return runtime.ActiveScene.Roots.Count;
    }
}
