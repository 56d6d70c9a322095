/*
 * Checks that asking for a scene ahead of time makes its textures and meshes during later frames,
 * and that loading then picks up the same instances from the shared caches. Work is queued by
 * Scenes.Prepare or Preparer.Prepare, and moves on with Runtime.Tick or all at once with Finish.
 * Component types can register a callback that tells the preparer what they will draw. The small
 * behaviours at the end exist so that the scene texts here can name them.
 */
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.SceneFiles;

/// <summary>A scene's content is made ahead, a little each frame, and its load then uses what was made.</summary>
public class ScenePreparerTests
{
    /// <summary>Texture descriptions no other test uses, so the game-wide texture cache starts without them.</summary>
    static string Unique(string kind) => $"{kind} #{Random.Shared.Next(0x1000000):X6} #{Random.Shared.Next(0x1000000):X6} 4 32";

    /// <summary>
    /// Counts frames and not time, so a preparer that gets stuck fails the assertion after the
    /// limit and does not hang the run.
    /// </summary>
    static void TickUntilPrepared(Runtime rt, string scene, int limit = 500)
    {
        for (int i = 0; i < limit && !rt.Preparer.IsPrepared(scene); i++) rt.Tick(1 / 60.0);
        Assert.True(rt.Preparer.IsPrepared(scene), $"{scene} was not prepared in {limit} frames");
    }

    [Fact]
    public void Textures_of_a_scene_are_made_before_its_load_a_piece_a_frame_and_the_load_uses_them()
    {
        // The first texture is named by both objects and the second only inside an array field, so
        // the preparer has to look into lists as well.
        string plain = Unique("checker"), listed = Unique("stripes");
        var options = new RuntimeOptions();
        options.SceneTexts["Next"] = $"""
            object Crate
              component MeshRenderer
                Shape = Box
                Texture = "{plain}"
            object Board
              component PreparedTextureList
                Textures = ["{listed}", "{plain}"]
            """;
        using var rt = new Runtime(options);
        rt.Preparer.FrameBudgetMs = 0;   // one piece of work a frame
        // The cache is shared with tests running in parallel, which may add to it meanwhile. That
        // is why the count below is compared with "at least two more" and not an exact number.
        int before = Texture2D.SharedCount;
        Scenes.Prepare("Next");
        Assert.False(rt.Preparer.IsPrepared("Next"));
        rt.Tick(1 / 60.0);
        Assert.False(rt.Preparer.IsPrepared("Next"), "the work is spread over frames");
        TickUntilPrepared(rt, "Next");
        Assert.True(Texture2D.SharedCount >= before + 2);
        Assert.True(Texture2D.TryShared(plain, out var made, out _));
        Assert.True(Texture2D.TryShared(listed, out var madeListed, out _));

        rt.LoadSceneNow("Next");
        // Same and not Equal: the load must use the very instance made ahead, not make a like one
        // again.
        Assert.Same(made, SceneObject.Find("Crate")!.GetComponent<MeshRenderer>()!.Texture);
        Assert.Same(madeListed, SceneObject.Find("Board")!.GetComponent<PreparedTextureList>()!.Textures[0]);
        Assert.Equal(0, rt.Preparer.Pending);
    }

    [Fact]
    public void A_registered_component_type_is_asked_what_it_draws_from_its_fields_as_written()
    {
        var asked = new List<string?>();
        // The callback gets a reader of the fields as the scene wrote them. A field the scene
        // leaves out reads as null and not as the "" its class would give it. The returned list
        // may hold null entries.
        ScenePreparer.ForComponent<PreparedKind>(field =>
        {
            lock (asked) asked.Add(field("Kind"));
            return [MeshShapes.Shared(MeshShape.Sphere), null];
        });
        var options = new RuntimeOptions();
        options.SceneTexts["Yard"] = "object A\n  component PreparedKind\n    Kind = Barn\nobject B\n  component PreparedKind\n";
        using var rt = new Runtime(options);
        rt.Preparer.Prepare("Yard");
        rt.Preparer.Prepare("Yard");   // once a run
        // Does the remaining work at once, without a tick.
        rt.Preparer.Finish();
        Assert.True(rt.Preparer.IsPrepared("Yard"));
        // One entry for each of the two objects. A second round for the repeated Prepare would
        // have made it four.
        lock (asked) Assert.Equal(["Barn", null], asked);
    }

    [Fact]
    public void Content_that_fails_to_be_made_is_logged_and_the_rest_is_made_all_the_same()
    {
        // Registration is static and by type, not tied to a runtime, so this callback has a
        // component type of its own and cannot disturb the other tests.
        ScenePreparer.ForComponent<PreparedFaulty>(_ => throw new InvalidOperationException("no such model"));
        string texture = Unique("checker");
        var options = new RuntimeOptions();
        options.SceneTexts["Mixed"] = $"object A\n  component PreparedFaulty\nobject B\n  component MeshRenderer\n    Texture = \"{texture}\"\n";
        using var rt = new Runtime(options);
        var lines = new List<string>();
        void Capture(string line) { lock (lines) lines.Add(line); }
        // The log event is static and may be raised from other threads, hence the lock in the
        // handler and the removal in the finally block.
        Log.LineWritten += Capture;
        try
        {
            Scenes.Prepare("Mixed");
            TickUntilPrepared(rt, "Mixed");
        }
        finally { Log.LineWritten -= Capture; }
        lock (lines) Assert.Contains(lines, l => l.Contains("preparing scenes ahead: InvalidOperationException: no such model"));
        rt.LoadSceneNow("Mixed");
        Assert.True(Texture2D.TryShared(texture, out var made, out _));
        Assert.Same(made, SceneObject.Find("B")!.GetComponent<MeshRenderer>()!.Texture);
    }

    /// <summary>
    /// The first case is a text with a fault in it (two numbers where a size needs three), the
    /// second a name with no scene behind it.
    /// </summary>
    [Theory]
    [InlineData("object X\n  component BoxCollider\n    Size = 1 2\n")]
    [InlineData(null)]
    public void A_scene_that_cannot_be_read_is_left_to_its_load_which_reports_it_as_before(string? text)
    {
        var options = new RuntimeOptions();
        if (text != null) options.SceneTexts["Broken"] = text;
        using var rt = new Runtime(options);
        Scenes.Prepare("Broken");
        // A scene that cannot be read must still count as prepared, or whoever waits for it would
        // wait for ever.
        TickUntilPrepared(rt, "Broken");
        Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("Broken"));
    }

    public sealed class PreparedTextureList : Behaviour
    {
        public Texture2D[] Textures = [];
    }

    public sealed class PreparedFaulty : Behaviour { }

    public sealed class PreparedKind : Behaviour
    {
        public string Kind = "";
    }
}
