using System.Text;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.SceneFiles;

/// <summary>Deeply nested scene files: the deepest allowed loads whole, one level more is a fault, not a stack overflow.</summary>
public class SceneDepthTests
{
    /// <summary>A chain of objects N0/N1/... each one space deeper than its parent.</summary>
    static string Chain(int depth)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append(' ', i).Append("object N").Append(i).Append('\n');
        return sb.ToString();
    }

    [Fact]
    public void The_deepest_allowed_chain_loads_and_one_level_more_is_a_fault()
    {
        var options = new RuntimeOptions();
        options.SceneTexts["Deep"] = Chain(SceneParser.MaxDepth);
        options.SceneTexts["Deeper"] = Chain(SceneParser.MaxDepth + 1);
        using var rt = new Runtime(options);

        rt.LoadSceneNow("Deep");
        var bottom = rt.FindByPath("/" + string.Join("/", Enumerable.Range(0, SceneParser.MaxDepth).Select(i => "N" + i)));
        Assert.NotNull(bottom);
        Assert.True(bottom!.ActiveInTree);

        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("Deeper"));
        Assert.Equal(new SceneFault("Deeper.scene", SceneParser.MaxDepth + 1, null, null, $"lines nest deeper than {SceneParser.MaxDepth} levels"),
            Assert.Single(e.FaultRecords));
    }
}
