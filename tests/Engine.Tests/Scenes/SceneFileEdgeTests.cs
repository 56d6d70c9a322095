/*
 * Loads small scene texts through a Runtime and checks the edges of the scene format: escapes,
 * nested templates, references, event bindings, imports, kept roots and values over several lines.
 * The text goes in through RuntimeOptions.SceneTexts or, for imports, as real files under a
 * temporary content root. Results are read back by name or path, and bad input must end in a
 * SceneLoadException whose faults give file and line. Order and Fixture record into static lists,
 * which the tests that read them clear first.
 */
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.SceneFiles;

/// <summary>Notes the order its objects are created in.</summary>
public sealed class Order : Behaviour
{
    // One list per test thread: tests run in parallel.
    [ThreadStatic] static List<string>? created;
    /// <summary>
    /// Made on first use, because an initializer on a ThreadStatic field runs for one thread only
    /// and would leave null on the others.
    /// </summary>
    public static List<string> Created => created ??= new();
    public static Order? First;
    public bool SawFirst;
    protected internal override void OnCreate()
    {
        Created.Add(Name);
        First ??= this;
        SawFirst = First != null;
    }
}

/// <summary>A component whose property refuses some values, as a setter that checks its input does.</summary>
public sealed class Picky : Behaviour
{
    int even;
    public int Even
    {
        get => even;
        // An odd value throws before the assignment, so the field keeps its last even value. 3 % 2
        // is 1 and is refused, while zero and negative even numbers pass.
        set => even = value % 2 == 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be even");
    }
}

public class SceneFileEdgeTests
{
    /// <summary>
    /// For texts that must load: a faulty one throws out of LoadSceneNow before the Runtime is
    /// returned, so the fault tests build their own. The caller disposes the result.
    /// </summary>
    static Runtime Load(string text, string name = "T")
    {
        var options = new RuntimeOptions();
        options.SceneTexts[name] = text;
        var rt = new Runtime(options);
        rt.LoadSceneNow(name);
        return rt;
    }

    /// <summary>
    /// Returns a root to use as ContentRoot, with the given files in its scenes folder. The Guid in
    /// the folder name keeps parallel tests out of each other's files.
    /// </summary>
    internal static string ContentWith(params (string file, string text)[] files)
    {
        var root = Path.Combine(Path.GetTempPath(), "ff-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(root, "scenes", file), text);
        return root;
    }

    /// <summary>
    /// The last case guards the order of unescaping: a, two backslashes, n, b must become a
    /// backslash followed by the letter n. Replacing \n in a separate pass would make a line break
    /// of it.
    /// </summary>
    [Theory]
    [InlineData(@"""plain""", "plain")]
    [InlineData(@"""say \""hi\""""", "say \"hi\"")]
    [InlineData(@"""two\nlines""", "two\nlines")]
    [InlineData(@"""C:\\new""", @"C:\new")]
    [InlineData(@"""back\\""", @"back\")]
    [InlineData(@"""a\\nb""", @"a\nb")]
    public void Quoted_strings_unescape_each_escape_once(string written, string expected)
    {
        using var rt = Load($"object X\n  component Fixture\n    Title = {written}\n");
        Assert.Equal(expected, SceneObject.Find("X")!.GetComponent<Fixture>()!.Title);
    }

    [Fact]
    public void Nested_templates_carry_their_children_and_relative_references_resolve_from_each_copy()
    {
        const string text = """
            template Wheel
              component Fixture
                Count = 4
            template Truck
              tag Vehicle
              component Fixture
                Target = @./Body
                Points = [@./Body/Front, @./Body/Back]
              object Body
                object Front
                  use Wheel
                object Back
                  use Wheel
            object T1
              use Truck
            object T2
              use Truck
              object Body
                object Back
                  component Fixture
                    Count = 6
            """;
        using var rt = Load(text);
        foreach (var name in new[] { "T1", "T2" })
        {
            var f = rt.FindByPath("/" + name)!.GetComponent<Fixture>()!;
            // Compares identity, not just the name: a reference resolved once for the template
            // would give T2 the Body of T1.
            Assert.Same(rt.FindByPath($"/{name}/Body"), f.Target);
            Assert.Equal([$"/{name}/Body/Front", $"/{name}/Body/Back"], f.Points.Select(p => p.SceneObject.Path));
            Assert.Equal("Vehicle", rt.FindByPath("/" + name)!.Tag);
        }
        // T2 overrides Count on Body/Back alone, so 6 wins over Wheel's 4 there, while its Front
        // and the Back of T1 keep 4.
        Assert.Equal(4, rt.FindByPath("/T1/Body/Back")!.GetComponent<Fixture>()!.Count);
        Assert.Equal(6, rt.FindByPath("/T2/Body/Back")!.GetComponent<Fixture>()!.Count);
        Assert.Equal(4, rt.FindByPath("/T2/Body/Front")!.GetComponent<Fixture>()!.Count);
    }

    [Theory]
    [InlineData("OnClick += @/X SetLevel 7", "level 7")]
    [InlineData("OnClick += @/X Say word", "say word")]
    [InlineData("OnClick += @/X Say \"two words\"", "say two words")]
    [InlineData("OnClick += @/X Pick @./Y", "pick Y")]
    [InlineData("OnClick += @/X Fixture.Hello", "hello")]
    public void Event_bindings_take_an_int_a_string_or_an_object_argument(string line, string heard)
    {
        Fixture.Heard.Clear();
        // Y stands below the binding in the text, so the Pick case refers to an object that is
        // declared later.
        using var rt = Load($"object X\n  component Fixture\n    {line}\n  object Y\n");
        SceneObject.Find("X")!.GetComponent<Fixture>()!.OnClick.Invoke();
        // Exactly one entry is expected, so a binding that was added twice would fail here too.
        Assert.Equal([heard], Fixture.Heard);
    }

    /// <summary>
    /// The place of a missing object decides the message: as the target it is a reference to
    /// nothing, as the argument it shows up as a method that cannot be matched.
    /// </summary>
    [Theory]
    [InlineData("OnClick += @/X Pick @/Nowhere", "Fixture.OnClick: no public method Pick(@/Nowhere)")]
    [InlineData("OnClick += @/Nowhere Hello", "Fixture.OnClick: reference to nothing: no object at /Nowhere")]
    [InlineData("OnClick += @/X Hello 3", "Fixture.OnClick: no public method Hello(3)")]
    [InlineData("OnClick += @/X SetLevel", "Fixture.OnClick: no public method SetLevel()")]
    [InlineData("OnClick += @/X Say two words", "Fixture.OnClick: an event takes at most one argument")]
    [InlineData("Points = [@/X, @/Gone]", "Fixture.Points: item 1: reference to nothing: no object at /Gone")]
    [InlineData("Other = @/X/Y", "Fixture.Other: /X/Y has no Fixture component")]
    [InlineData("Mood = sulky", "Fixture.Mood: expected one of Calm, Angry, found 'sulky'")]
    [InlineData("Count 3", "Fixture: expected 'Field = value'")]
    public void Each_binding_and_reference_fault_names_file_path_and_field(string line, string expected)
    {
        var options = new RuntimeOptions();
        options.SceneTexts["T"] = $"object X\n  component Fixture\n    {line}\n  object Y\n";
        using var rt = new Runtime(options);
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("T"));
        // The inserted line is the third of the text, hence T.scene:3. Single also demands that
        // one bad line gives one fault, not a string of follow-ups.
        Assert.StartsWith("T.scene:3: /X: " + expected, Assert.Single(e.Faults));
    }

    [Fact]
    public void A_kept_root_is_created_in_scene_order_and_outlives_the_scene()
    {
        // The list is static and may still hold names from another test that ran on this thread.
        Order.Created.Clear();
        Order.First = null;
        var options = new RuntimeOptions();
        options.SceneTexts["Boot"] = """
            object Service
              keep
              component Order
            object Menu
              component Order
            """;
        options.SceneTexts["Next"] = "object Other\n";
        using var rt = new Runtime(options);
        rt.LoadSceneNow("Boot");
        // The keep line must not move Service ahead of or behind its place in the text.
        Assert.Equal(["Service", "Menu"], Order.Created);
        Scenes.Load("Next");
        // The checks come after one tick, which gives the requested load a frame to be carried out
        // in.
        rt.Tick(0.02);
        Assert.NotNull(SceneObject.Find("Service"));
        Assert.Null(SceneObject.Find("Menu"));
    }

    [Fact]
    public void Files_that_import_each_other_are_reported_not_followed_forever()
    {
        var content = ContentWith(
            ("A.scene", "import B.scene\nobject X\n"),
            ("B.scene", "import A.scene\ntemplate T\n"));
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = content });
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("A"));
        Assert.Contains(e.Faults, f => f.StartsWith("B.scene:1: import") && f.Contains("A.scene"));
    }

    [Fact]
    public void Templates_come_from_an_imported_file()
    {
        // The file name is quoted and followed by a comment, and the parser has to strip both to
        // find parts.scene.
        var content = ContentWith(
            ("A.scene", "import \"parts.scene\"  # shared parts\nobject X\n  use Part\n"),
            ("parts.scene", "template Part\n  tag Shared\n  component Fixture\n    Count = 9\n"));
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = content });
        rt.LoadSceneNow("A");
        Assert.Equal("Shared", SceneObject.Find("X")!.Tag);
        Assert.Equal(9, SceneObject.Find("X")!.GetComponent<Fixture>()!.Count);
    }

    [Fact]
    public void A_setter_that_refuses_its_value_is_a_fault_line_not_a_crash()
    {
        var options = new RuntimeOptions();
        options.SceneTexts["T"] = "object X\n  component Picky\n    Even = 3\n";
        using var rt = new Runtime(options);
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("T"));
        // The exception thrown by the setter must arrive as a fault with line, object path and
        // property, and with its own text kept in the message.
        Assert.StartsWith("T.scene:3: /X: Picky.Even: ", Assert.Single(e.Faults));
        Assert.Contains("must be even", e.Faults[0]);
    }

    /// <summary>
    /// What counts is the depth against the field line, not against the line before. In the last
    /// case the indent goes from 8 back to 6 spaces, still deeper than the field's 4, so the 3
    /// belongs to the list.
    /// </summary>
    [Theory]
    [InlineData("    Prices = [1,\n      2,\n      3]\n")]
    [InlineData("    Prices = [1,\n      2,\n        3]\n")]
    [InlineData("    Prices = [1,\n        2,\n      3]\n")]
    public void A_value_continued_on_deeper_lines_keeps_every_line(string field)
    {
        using var rt = Load("object X\n  component Fixture\n" + field);
        Assert.Equal([1, 2, 3], SceneObject.Find("X")!.GetComponent<Fixture>()!.Prices);
    }

    [Theory]
    [InlineData(true)]  // the override is written before the use line
    [InlineData(false)] // ... after it
    public void Children_and_components_keep_the_template_order_wherever_the_use_line_stands(bool overrideFirst)
    {
        const string template = """
            template Level
              component Order
              component Fixture
              object CP1
              object CP2
              object CP3
            """;
        string over = "  object CP3\n    tag Last\n  component Fixture\n    Count = 5\n  object Extra\n";
        string use = "  use Level\n";
        using var rt = Load(template + "\nobject L\n" + (overrideFirst ? over + use : use + over));
        var l = rt.FindByPath("/L")!;
        // With the override written first, CP3 is met before CP1 and CP2 but must still come
        // third. Extra is unknown to the template and goes to the end.
        Assert.Equal(["CP1", "CP2", "CP3", "Extra"], l.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal("Last", l.Transform.GetChild(2).SceneObject.Tag);
        // Transform comes first although no text names it. The second mention of Fixture sets
        // Count on the template's component and does not add another.
        Assert.Equal(["Transform", "Order", "Fixture"], l.Components.Select(c => c.GetType().Name));
        Assert.Equal(5, l.GetComponent<Fixture>()!.Count);
    }

    [Theory]
    [InlineData("component")] // the handler's component is removed, its object stays
    [InlineData("object")]    // the handler's object is destroyed
    public void A_bound_handler_that_was_destroyed_is_not_called(string what)
    {
        Fixture.Heard.Clear();
        using var rt = Load("object Button\n  component Fixture\n    OnClick += @/Handler Fixture.Hello\nobject Handler\n  component Fixture\n");
        var handler = SceneObject.Find("Handler")!;
        if (what == "component") SceneObject.Destroy(handler.GetComponent<Fixture>());
        else SceneObject.Destroy(handler);
        rt.Tick(0.02);
        SceneObject.Find("Button")!.GetComponent<Fixture>()!.OnClick.Invoke();
        // An exception from Invoke would fail the test as well, so the dead binding has to be
        // skipped quietly.
        Assert.Empty(Fixture.Heard);
    }
}
