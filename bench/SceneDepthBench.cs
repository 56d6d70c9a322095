using System.Text;
using BenchmarkDotNet.Attributes;
using Furrowfield.Engine;

namespace Furrowfield.Bench;

/// <summary>
/// Loading a chain of objects nested DEPTH levels deep (each line one space deeper, so the file grows with the
/// square of the depth): the time should grow with the file, not faster.
/// </summary>
[MemoryDiagnoser]
public class SceneDepthBench
{
    string text = "";

    [Params(500, 1000, 2000, 4000)]
    public int Depth;

    /// <summary>Characters of each object's name: long names made every path the chain's length times longer.</summary>
    [Params(8, 200)]
    public int NameLength;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Depth; i++)
            sb.Append(' ', i).Append("object N").Append(i.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(NameLength - 1, '0')).Append('\n');
        text = sb.ToString();
    }

    [Benchmark]
    public int Load()
    {
        var options = new RuntimeOptions();
        options.SceneTexts["Deep"] = text;
        using var runtime = new Runtime(options);
        runtime.LoadSceneNow("Deep");
        return runtime.ActiveScene.Roots.Count;
    }
}

/// <summary>
/// Loading N sibling objects and N references to the last of them (a wide scene): each child and each reference is
/// found by name, so the time should grow with N, not with its square.
/// </summary>
[MemoryDiagnoser]
public class SceneWidthBench
{
    string text = "";

    [Params(5000, 10000, 20000)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("object Top\n");
        for (int i = 0; i < Count; i++) sb.Append("  object N").Append(i).Append('\n');
        sb.Append("    component PhysicsBody\n");
        sb.Append("object Refs\n");
        for (int i = 0; i < Count; i++)
            sb.Append("  object R").Append(i).Append("\n    component HingeJoint\n      ConnectedBody = @/Top/N").Append(Count - 1).Append('\n');
        text = sb.ToString();
    }

    [Benchmark]
    public int Load()
    {
        var options = new RuntimeOptions();
        options.SceneTexts["Wide"] = text;
        using var runtime = new Runtime(options);
        runtime.LoadSceneNow("Wide");
        return runtime.ActiveScene.Roots.Count;
    }
}
