/*
 * Feeds small definition tables and a scene text, each broken in one way, to the level check and
 * expects the scene load to be refused with the right file and line. Scene, Header and Record
 * together form a sound pair; Cases breaks one side by leaving out a field or replacing text. The
 * last test loads the sound pair, then the shipped campaign. CheckOnLoad and Use both come before
 * the load, which is when the scene is checked.
 */
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>
/// A level definition that is incomplete, or names scenery its scene lacks, refuses the scene's load with the
/// definition file's name and the line of the faulty record, before anything in the scene is switched on.
/// </summary>
[Collection(ProcessWide.Name)]
public class LevelDefinitionTests
{
    /// <summary>
    /// Cases edits this text with Replace, which does nothing when the words are not found.
    /// Changing a name or tag here can therefore leave a case with a sound scene.
    /// </summary>
    const string Scene = """
        object Levels
          object Level0
            active false
            object Start
            object Park
            object CheckPoints
              object P1
                tag CheckPoints
              object P2
                tag EndPoint
        """;

    /// <summary>
    /// One level record of twelve lines: the level line and eleven fields. skip leaves out the
    /// field of that name; the space added to it makes the whole name match, not just its
    /// beginning.
    /// </summary>
    static string Record(int number, string? skip = null)
    {
        string[] fields =
        [
            "kind route", "job \"GO\"", "torque 6000", "drives pickup", "garage tractor", "finish-view no", "clock 60",
            "price 0", $"root /Levels/Level{number}", $"start /Levels/Level{number}/Start", $"park /Levels/Level{number}/Park",
        ];
        return $"level {number}\n" + string.Concat(fields.Where(f => skip == null || !f.StartsWith(skip + " ", StringComparison.Ordinal)).Select(f => "  " + f + "\n"));
    }

    const string Header = "# a test campaign\nscene Gameplay /Levels\n";

    /// <summary>
    /// A missing field is reported at its record's first line, and a wrong number of roots at the
    /// scene line. "no checkpoint" renames only the holding object; P1 keeps its CheckPoints tag,
    /// and the level is still refused.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // what is wrong, definitions, scene, the fault's "file:line: level: field" start
        { "no root", Header + Record(0, skip: "root"), Scene, "test.table:3: level 0: root: missing" },
        { "no start point", Header + Record(0, skip: "start"), Scene, "test.table:3: level 0: start: missing" },
        { "start point not in the scene", Header + Record(0).Replace("Level0/Start", "Level0/Gate"), Scene, "test.table:3: level 0: start: no /Levels/Level0/Gate" },
        { "no finish", Header + Record(0), Scene.Replace("tag EndPoint", "tag CheckPoints"), "test.table:3: level 0: root: /Levels/Level0 has no finish" },
        { "no checkpoint", Header + Record(0), Scene.Replace("object CheckPoints", "object Route"), "test.table:3: level 0: root: /Levels/Level0 has no checkpoint" },
        { "root not in the scene", Header + Record(0) + Record(1), Scene, "test.table:15: level 1: root: no /Levels/Level1" },
        { "more roots than levels", Header + Record(0), Scene + "\n  object Level1\n", "test.table:2: /Levels: 1 levels, but /Levels in scene Gameplay holds 2 roots" },
        { "levels out of order", Header + Record(1), Scene, "test.table:3: level: level 1 where level 0 comes next" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_definition_refuses_the_load_naming_file_and_line(string wrong, string definitions, string scene, string fault)
    {
        var options = new RuntimeOptions();
        options.SceneTexts["Gameplay"] = scene;
        using var rt = new Runtime(options);
        LevelDefinitions.CheckOnLoad();
        // Parsing is inside the lambda as well as loading, so a fault may be raised at either
        // stage, as long as it is a SceneLoadException.
        var e = Assert.Throws<SceneLoadException>(() =>
        {
            LevelDefinitions.Use(rt, LevelDefinitions.Parse("test.table", definitions));
            rt.LoadSceneNow("Gameplay");
        });
        // Only the start of a fault is compared, and other faults may stand beside it, since one
        // break can cause several.
        Assert.True(e.Faults.Any(f => f.StartsWith(fault, StringComparison.Ordinal)), $"{wrong}: {string.Join(" | ", e.Faults)}");
        // A refused load leaves no part of the scene behind.
        Assert.Empty(rt.ActiveScene.Roots);
    }

    [Fact]
    public void A_sound_definition_loads_and_the_shipped_campaign_passes_its_check()
    {
        var options = new RuntimeOptions();
        options.SceneTexts["Gameplay"] = Scene;
        using var rt = new Runtime(options);
        LevelDefinitions.CheckOnLoad();
        // The same record and scene that Cases breaks, here whole: without this, the refusals
        // above could come from a mistake in the shared text.
        LevelDefinitions.Use(rt, LevelDefinitions.Parse("test.table", Header + Record(0)));
        rt.LoadSceneNow("Gameplay");
        Assert.NotNull(rt.FindByPath("/Levels/Level0/Start"));

        using var shipped = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        try
        {
            var levels = LevelDefinitions.Current;
            SaveStore.SetInt(SaveKeys.LevelToPlay, 0);
            shipped.LoadSceneNow(levels.Scene);
            // Every child of the holder must have its definition, so adding a level means changing
            // both the scene and the table.
            Assert.Equal(levels.Count, shipped.FindByPath(levels.Holder)!.Transform.ChildCount);
        }
        finally { AdsScript.instance = null; }
    }
}
