using System.Text;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.SceneFiles;

/// <summary>
/// Deep and wide scene files: the deepest allowed loads whole, one level more is a fault, not a stack overflow; a
/// reference among thousands of siblings finds the object a path names as it always did.
/// </summary>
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

    [Fact]
    public void References_among_thousands_of_siblings_look_into_each_root_of_a_name_and_go_up_with_dot_dot()
    {
        var sb = new StringBuilder();
        sb.Append("object Twin\n  object OnlyInFirst\nobject Twin\n  object Deep\n    object Leaf\n");
        sb.Append("object Wide\n");
        for (int i = 0; i < 3000; i++) sb.Append("  object C").Append(i).Append('\n');
        sb.Append("  object C2999\n    object SecondOfThatName\n");
        sb.Append("object Holder\n  object Inner\n    component Fixture\n      Target = @/Twin/Deep/Leaf\n      Points = [@/Twin/OnlyInFirst, @/Wide/C2999, @/Wide/C17, @../Inner, @./., @/Holder/Inner/../Inner]\n");
        var options = new RuntimeOptions();
        options.SceneTexts["Refs"] = sb.ToString();
        using var rt = new Runtime(options);
        rt.LoadSceneNow("Refs");
        var f = rt.FindByPath("/Holder/Inner")!.GetComponent<Fixture>()!;
        Assert.Equal("/Twin/Deep/Leaf", f.Target!.Path);
        Assert.Equal(["/Twin/OnlyInFirst", "/Wide/C2999", "/Wide/C17", "/Holder/Inner", "/Holder/Inner", "/Holder/Inner"], f.Points.Select(p => p.SceneObject.Path));
        // Two lines of one child's name under one parent are one child, as they always were.
        Assert.Equal("SecondOfThatName", Assert.Single(f.Points[1].Children).SceneObject.Name);
    }
}
