using System.Text;
using BenchmarkDotNet.Attributes;
using Furrowfield.Engine;

namespace Furrowfield.Bench;

/// <summary>
/// A file of K templates that each use the one before twice (2^(K+1) - 1 objects, about 1 KB of text): time and
/// memory grow with the objects built up to the limit, and a file past it is refused as soon as it crosses it.
/// </summary>
[MemoryDiagnoser]
public class TemplateBench
{
    string text = "";

    [Params(12, 16, 22)]
    public int K;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("template T0\n  tag Leaf\n");
        for (int i = 1; i <= K; i++)
            sb.Append("template T").Append(i).Append("\n  object A\n    use T").Append(i - 1).Append("\n  object B\n    use T").Append(i - 1).Append('\n');
        sb.Append("object Root\n  use T").Append(K).Append('\n');
        text = sb.ToString();
    }

    [Benchmark]
    public int Load()
    {
        var options = new RuntimeOptions();
        options.SceneTexts["Doubling"] = text;
        using var runtime = new Runtime(options);
        try
        {
            runtime.LoadSceneNow("Doubling");
            return runtime.ActiveScene.Roots.Count;
        }
        catch (SceneLoadException e)
        {
            return -e.Faults.Count;
        }
    }
}
