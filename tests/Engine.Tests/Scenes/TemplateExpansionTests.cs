/*
 * Checks how templates are laid into a scene and how names that stand for files are vetted. Scene
 * texts are generated in memory or written to a temporary content root by
 * SceneFileEdgeTests.ContentWith, then loaded through a Runtime. Loads that must fail are judged
 * by the FaultRecords of the SceneLoadException, while a bad build list is read from the Runtime
 * itself. Loads that must succeed are judged by counts, paths, tags and child order.
 */
using System.Text;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.SceneFiles;

/// <summary>
/// Templates laid in costs what the expanded scene holds, and no more than the limit: a small file of templates that
/// double at each step is a fault naming its line, not minutes and gigabytes. Names that become file names hold only
/// characters a file name can.
/// </summary>
public class TemplateExpansionTests
{
    /// <summary>T0 is one object; each Tk holds two copies of T(k-1); the root uses T(k): 2^(k+1) - 1 objects.</summary>
    internal static string Doubling(int k)
    {
        var sb = new StringBuilder("template T0\n  tag Leaf\n");
        // Each step adds five lines of text but doubles the leaves. For k = 2, Root gets A and B,
        // each of which gets its own A and B: four leaves and seven objects in all.
        for (int i = 1; i <= k; i++)
            sb.Append("template T").Append(i).Append("\n  object A\n    use T").Append(i - 1).Append("\n  object B\n    use T").Append(i - 1).Append('\n');
        sb.Append("object Root\n  use T").Append(k).Append('\n');
        return sb.ToString();
    }

    [Fact]
    public void A_doubling_template_file_past_the_limit_is_one_fault_at_its_use_line_and_is_refused_at_once()
    {
        // k = 22 once took 2.9 GB and ran out of memory.
        const int k = 22;
        // Expanded in full, these 114 lines would make 2^23 - 1 = 8,388,607 objects.
        string text = Doubling(k);
        Assert.True(text.Length < 2048, "the file is small: " + text.Length + " bytes");
        var options = new RuntimeOptions();
        options.SceneTexts["Doubling"] = text;
        using var rt = new Runtime(options);
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("Doubling"));
        var fault = Assert.Single(e.FaultRecords);
        Assert.Equal(("Doubling.scene", "use"), (fault.File, fault.Field));
        Assert.Contains($"makes this file expand to more than {SceneParser.MaxObjects} objects", fault.Message);
        // Fault lines count from 1, the split array from 0. The four spaces show that the fault
        // sits on a use inside a template, since the use under Root is indented by two.
        Assert.StartsWith("    use T", text.Split('\n')[fault.Line - 1]);
    }

    [Fact]
    public void A_doubling_template_file_within_the_limit_builds_every_object_it_says()
    {
        const int k = 12;
        var options = new RuntimeOptions();
        options.SceneTexts["Doubling"] = Doubling(k);
        using var rt = new Runtime(options);
        rt.LoadSceneNow("Doubling");
        // Only the copies of T0 carry the tag, so 2^12 = 4096 of the 8191 objects are found.
        Assert.Equal(1 << k, SceneObject.FindAllByTag("Leaf").Length);
        // Twelve steps below Root, one for each doubling, reach a leaf.
        Assert.NotNull(rt.FindByPath("/Root/A/B/A/B/A/B/A/B/A/B/A/B"));
    }

    [Fact]
    public void A_template_of_many_children_laid_under_an_object_of_many_children_merges_by_name()
    {
        var sb = new StringBuilder("template Wide\n");
        for (int i = 0; i < 3000; i++) sb.Append("  object C").Append(i).Append("\n    tag FromTemplate\n");
        sb.Append("object Root\n");
        // Names every second child, from C2999 down to C1, so the object's own order runs against
        // the template's and shows which one wins.
        for (int i = 2999; i >= 0; i -= 2) sb.Append("  object C").Append(i).Append("\n    position 0 ").Append(i).Append(" 0\n");
        sb.Append("  object Own\n  use Wide\n");
        var options = new RuntimeOptions();
        options.SceneTexts["Wide"] = sb.ToString();
        using var rt = new Runtime(options);
        rt.LoadSceneNow("Wide");
        var root = rt.FindByPath("/Root")!;
        // The template's children first in its order, then the object's own additions.
        Assert.Equal(3001, root.Transform.ChildCount);
        Assert.Equal("C0", root.Transform.GetChild(0).SceneObject.Name);
        Assert.Equal("Own", root.Transform.GetChild(3000).SceneObject.Name);
        var c2999 = rt.FindByPath("/Root/C2999")!;
        // The tag comes from the template and the position from the object's own lines, so both
        // halves must have landed on one child.
        Assert.Equal("FromTemplate", c2999.Tag);
        Assert.Equal(2999f, c2999.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData("import parts\0.scene\n", "the name holds a NUL character, which no file name can")]
    [InlineData("import \"parts\0.scene\"\n", "the name holds a NUL character, which no file name can")]
    [InlineData("import parts\u0007.scene\n", "the name holds the control character \\x07, which a file name cannot")]
    public void An_import_of_a_name_no_file_can_have_is_a_fault_at_its_line(string line, string message)
    {
        // parts.scene exists, so a parser that silently dropped the odd character would find it
        // and report nothing.
        var content = SceneFileEdgeTests.ContentWith(("A.scene", "object X\n" + line), ("parts.scene", "template T\n"));
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = content });
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("A"));
        Assert.Equal(new SceneFault("A.scene", 2, null, "import", message), Assert.Single(e.FaultRecords));
    }

    [Theory]
    [InlineData("object X\n  component MeshRenderer\n    Texture = \"file grass\0.png\"\n", "MeshRenderer.Texture")]
    [InlineData("object X\n  component Text\n    Font = \"Deja\0Vu\"\n", "Text.Font")]
    public void A_texture_or_font_file_name_no_file_can_have_is_a_fault_at_its_line(string text, string field)
    {
        var options = new RuntimeOptions();
        options.SceneTexts["Named"] = text;
        using var rt = new Runtime(options);
        var fault = Assert.Single(Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("Named")).FaultRecords);
        Assert.Equal(("Named.scene", 3, field), (fault.File, fault.Line, fault.Field));
    }

    [Fact]
    public void A_build_list_line_no_file_can_have_is_a_fault_naming_its_line_and_the_others_keep_their_places()
    {
        var content = SceneFileEdgeTests.ContentWith(("A.scene", "object X\n"), ("build.list", "A\nB\0ad\nA\n"));
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = content });
        var fault = Assert.Single(rt.BuildListFaults);
        Assert.Equal((Path.Combine(content, "scenes", "build.list"), 2), (fault.File, fault.Line));
        Assert.Contains("NUL", fault.Message);
        // A scene asked for by a name no file can have is no scene, not a crash.
        Assert.False(rt.Loader.Exists("B\0ad"));
    }

    [Fact]
    public void A_template_defined_twice_is_a_fault_at_the_second_naming_the_first_and_one_reached_by_two_imports_is_not()
    {
        var content = SceneFileEdgeTests.ContentWith(
            ("Twice.scene", "template Gate\n  tag Wide\ntemplate Gate\n  tag Narrow\nobject X\n  use Gate\n"),
            ("Shadows.scene", "import parts.scene\ntemplate Gate\n  tag Mine\nobject X\n"),
            ("Both.scene", "import wide.scene\nimport narrow.scene\nobject X\n"),
            ("Diamond.scene", "import wide.scene\nimport alsowide.scene\nobject X\n  use Gate\n"),
            ("parts.scene", "template Gate\n  tag Parts\n"),
            ("wide.scene", "import parts.scene\ntemplate WideGate\n  use Gate\n"),
            ("alsowide.scene", "import parts.scene\n"),
            ("narrow.scene", "template Gate\n  tag Narrow\n"));
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = content });

        SceneFault Single(string scene) => Assert.Single(Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow(scene)).FaultRecords);
        Assert.Equal(new SceneFault("Twice.scene", 3, "template Gate", null,
            "template 'Gate' is defined twice: here and at Twice.scene:1; give one of them another name"), Single("Twice"));
        Assert.Equal(new SceneFault("Shadows.scene", 2, "template Gate", null,
            "template 'Gate' is defined twice: here and at parts.scene:1; give one of them another name"), Single("Shadows"));
        // Neither definition stands in Both.scene, so the fault is placed at the import that
        // brings in the second Gate, and the message gives the true place of each. The first one
        // arrives from parts.scene by way of wide.scene.
        Assert.Equal(new SceneFault("Both.scene", 2, "template Gate", null,
            "template 'Gate' is defined twice: here (at narrow.scene:1) and at parts.scene:1; give one of them another name"), Single("Both"));
        // Both imports lead to the same definition in parts.scene, which is one template met twice
        // and no clash.
        rt.LoadSceneNow("Diamond");
        Assert.Equal("Parts", SceneObject.Find("X")!.Tag);
    }
}
