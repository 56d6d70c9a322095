/*
 * Loads scenes from text held in memory and checks the objects, field values, event calls and
 * faults that come out. Fixture has a field for the kinds of value a scene can write, and its
 * public methods serve as event targets that record their calls in a list kept per thread. The
 * tests of successful loads share the text in Good through Load, while the failing ones build
 * their own runtime and read the faults from the SceneLoadException. A test disposes the runtime
 * it uses.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.SceneFiles;

/// <summary>
/// The scene text writes "angry" in lower case and still gets Angry, so names of values are matched
/// without regard to case.
/// </summary>
public enum Mood { Calm, Angry }

public sealed class Row
{
    public int Torque;
    public string Text = "";
}

public sealed class Fixture : Behaviour
{
    public int Count;
    public float Speed;
    public string Title = "";
    public bool Flag;
    public Vector3 Offset;
    public Color Tint;
    public Mood Mood;
    public int[] Prices = [];
    public List<float> Limits = new();
    /// <summary>
    /// The three reference fields are all written as a path to an object. The type of the field
    /// decides what is stored: the object itself, its Transform, or its component of that type.
    /// </summary>
    public SceneObject? Target;
    public Transform[] Points = [];
    public Fixture? Other;
    public Row? Row;
    public Row[] Rows = [];
    public UIEvent OnClick = new();
    // One list per test thread: tests run in parallel.
    [ThreadStatic] static List<string>? heard;
    /// <summary>
    /// Made on first use by each thread, because an initializer on a thread-static field would run
    /// for one thread alone and leave null on the others.
    /// </summary>
    public static List<string> Heard => heard ??= new();

    public void Hello() => Heard.Add("hello");
    /// <summary>
    /// The int parameter matters: "SetLevel 3" must bind, while a quoted argument must be refused
    /// as having no matching method.
    /// </summary>
    public void SetLevel(int i) => Heard.Add("level " + i);
    public void Say(string s) => Heard.Add("say " + s);
    public void Pick(SceneObject g) => Heard.Add("pick " + g.Name);
}

public class SceneFileTests
{
    /// <summary>
    /// The name is both the key the text is stored under and the scene asked for, so no file is
    /// read. The caller owns the runtime and must dispose it.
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
    /// The raw string drops the indentation of its closing quotes, so "object Root" reaches the
    /// parser at column zero and the nesting is two spaces a level. The values hold traps on
    /// purpose: a '#' and a comma inside quotes, a negative number, and both relative and absolute
    /// paths.
    /// </summary>
    const string Good = """
        # a small scene
        template Point
          tag CheckPoints
          component Fixture
            Count = 7
            Title = "from template"

        object Root
          position 1 2 3
          rotation 0 90 0
          component Fixture
            Count = 3
            Speed = -2.5
            Title = "Tow the car  # not a comment"
            Flag = true
            Offset = 0 2 -5
            Tint = #FF8000
            Mood = angry
            Prices = [0, 1000, 2500]
            Limits = [120, 150.5]
            Target = @/Root/A
            Points = [@./A, @/Root/B]
            Other = @./B
            Row = { Torque = 16000, Text = "Pull, hard" }
            Rows = [{ Torque = 1 }, { Torque = 2, Text = "b" }]
            OnClick += @/Root Fixture.Hello
            OnClick += @/Root SetLevel 3
            OnClick += @/Root Say "two words"
            OnClick += @/Root Pick @/Root/B
          object A
            use Point
          object B
            use Point
            active false
            component Fixture
              Title = "overridden"
        object "Spaced Name"
          keep
        """;

    [Fact]
    public void Every_kind_of_field_binds_by_name()
    {
        // A test run earlier on the same thread may have left calls in the list.
        Fixture.Heard.Clear();
        using var rt = Load(Good);
        var root = SceneObject.Find("Root")!;
        var f = root.GetComponent<Fixture>()!;
        Assert.Equal(3, f.Count);
        Assert.Equal(-2.5f, f.Speed);
        Assert.Equal("Tow the car  # not a comment", f.Title);
        Assert.True(f.Flag);
        Assert.Equal(new Vector3(0, 2, -5), f.Offset);
        // #FF8000 is read as bytes over 255: FF gives 255/255 = 1, 80 gives 128/255, about 0.502,
        // and 00 gives 0.
        Assert.Equal(1f, f.Tint.R); Assert.Equal(128 / 255f, f.Tint.G, 4); Assert.Equal(0f, f.Tint.B);
        Assert.Equal(Mood.Angry, f.Mood);
        Assert.Equal([0, 1000, 2500], f.Prices);
        Assert.Equal([120f, 150.5f], f.Limits);
        Assert.Same(SceneObject.Find("A"), f.Target);
        // "@./A" starts at the object that holds the component, here Root, and "@/Root/B" at the
        // top of the scene. The order of the list is kept.
        Assert.Equal(["A", "B"], f.Points.Select(p => p.SceneObject.Name));
        Assert.Same(rt.FindByPath("/Root/B")!.GetComponent<Fixture>(), f.Other);
        Assert.Equal(16000, f.Row!.Torque); Assert.Equal("Pull, hard", f.Row.Text);
        Assert.Equal([1, 2], f.Rows.Select(r => r.Torque));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        Assert.Equal(90f, root.Transform.EulerAngles.Y, 3);

        // The four '+=' lines add up and run in the order written. Between them they cover a
        // method named with and without its type, and no argument, a number, a quoted text and an
        // object reference.
        f.OnClick.Invoke();
        Assert.Equal(["hello", "level 3", "say two words", "pick B"], Fixture.Heard);
    }

    [Fact]
    public void Templates_give_tag_and_fields_and_later_lines_override()
    {
        using var rt = Load(Good);
        var a = rt.FindByPath("/Root/A")!;
        var b = rt.FindByPath("/Root/B")!;
        Assert.Equal("CheckPoints", a.Tag);
        Assert.Equal(7, a.GetComponent<Fixture>()!.Count);
        Assert.Equal("from template", a.GetComponent<Fixture>()!.Title);
        // B repeats "component Fixture" after "use Point". The new Title and the template's Count
        // of 7 are found on the same component, so the repeated line changes the existing one and
        // keeps the fields it does not mention.
        Assert.Equal("overridden", b.GetComponent<Fixture>()!.Title);
        Assert.Equal(7, b.GetComponent<Fixture>()!.Count);
        Assert.False(b.Active);
        Assert.NotNull(rt.FindByPath("/Spaced Name"));
    }

    [Fact]
    public void Faults_name_the_file_the_object_path_and_the_field_and_nothing_starts()
    {
        const string bad = """
            object Root
              component Fixture
                Speeed = 3
                Count = lots
                Target = @/Nowhere/At/All
                OnClick += @/Root Fixture.Missing 3
              object Child
                component NoSuchThing
            """;
        var options = new RuntimeOptions();
        options.SceneTexts["Broken"] = bad;
        using var rt = new Runtime(options);
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("Broken"));
        // Collection demands exactly these five in this order, so a load must go on past the first
        // fault and report them by line.
        Assert.Collection(e.Faults,
            l => Assert.Equal("Broken.scene:3: /Root: Fixture.Speeed: unknown field", l),
            l => Assert.Equal("Broken.scene:4: /Root: Fixture.Count: expected a whole number, found 'lots'", l),
            l => Assert.Equal("Broken.scene:5: /Root: Fixture.Target: reference to nothing: no object at /Nowhere/At/All", l),
            l => Assert.StartsWith("Broken.scene:6: /Root: Fixture.OnClick: no public method Fixture.Missing(3)", l),
            l => Assert.Equal("Broken.scene:8: /Root/Child: NoSuchThing: unknown component type", l));
        // Root is itself well formed, yet it must not exist either: one fault anywhere keeps the
        // whole scene out.
        Assert.Null(SceneObject.Find("Root"));
    }

    /// <summary>
    /// Each text holds one fault, and the expectation is only the start of the message. List items
    /// count from 0, so in "[1, x]" the bad one is item 1.
    /// </summary>
    [Theory]
    [InlineData("object X\n  component NoSuchThing\n", "T.scene:2: /X: NoSuchThing: unknown component type")]
    [InlineData("object X\n  use Nope\n", "T.scene:2: /X: use: no template named 'Nope'")]
    [InlineData("object X\n  wobble 3\n", "T.scene:2: /X: unknown object setting 'wobble'")]
    [InlineData("object X\n  position 1 2\n", "T.scene:2: /X: position: expected three numbers")]
    [InlineData("object X\n  component Fixture\n    Prices = [1, x]\n", "T.scene:3: /X: Fixture.Prices: item 1: expected a whole number")]
    [InlineData("object X\n  component Fixture\n    OnClick = @/X Hello\n", "T.scene:3: /X: Fixture.OnClick: bind an event with '+='")]
    [InlineData("object X\n  component Fixture\n    OnClick += @/X SetLevel \"str\"\n", "T.scene:3: /X: Fixture.OnClick: no public method SetLevel(\"str\")")]
    [InlineData("thing X\n", "T.scene:1: expected 'object', 'template' or 'import'")]
    public void Each_fault_is_reported_where_it_is(string text, string expectedStart)
    {
        var options = new RuntimeOptions();
        options.SceneTexts["T"] = text;
        using var rt = new Runtime(options);
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("T"));
        Assert.Single(e.Faults);
        Assert.StartsWith(expectedStart, e.Faults[0]);
    }

    [Fact]
    public void A_missing_scene_is_reported()
    {
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.GetTempPath() });
        // The name climbs out of the content root and must be answered like that of an unknown
        // scene.
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("../../etc/passwd"));
        Assert.Contains("no scene named", e.Faults[0]);
    }
}
