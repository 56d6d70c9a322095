/*
 * Checks the records that describe what is wrong in a scene file. Scene text is handed over in
 * memory through the options, loading it throws one exception, and the tests compare its
 * structured records and their text form.
 */
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.SceneFiles;

public class SceneFaultTests
{
    [Theory]
    [InlineData("object X\n  component BoxCollider\n    Size = 1 2\n", 3, "/X", "BoxCollider.Size", "expected 3 numbers, found '1 2'")]
    [InlineData("object X\n  component BoxCollider\n    Nope = 1\n", 3, "/X", "BoxCollider.Nope", "unknown field")]
    [InlineData("object X\n  object Y\n    component NoSuchThing\n", 3, "/X/Y", "NoSuchThing", "unknown component type")]
    [InlineData("object X\n  position 1 2\n", 2, "/X", "position", "expected three numbers, found '1 2'")]
    [InlineData("object X\n  use Missing\n", 2, "/X", "use", "no template named 'Missing'")]
    [InlineData("\nthing X\n", 2, null, null, "expected 'object', 'template' or 'import' at the top level, found 'thing'")]
    public void A_fault_record_names_file_line_path_field_and_message(string text, int line, string? path, string? field, string message)
    {
        var options = new RuntimeOptions();
        options.SceneTexts["T"] = text;
        using var rt = new Runtime(options);
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("T"));
        // One mistake must give one record, without follow-up faults.
        var fault = Assert.Single(e.FaultRecords);
        Assert.Equal(new SceneFault("T.scene", line, path, field, message), fault);
        Assert.Equal(fault.ToString(), Assert.Single(e.Faults));
    }

    [Fact]
    public void Faults_of_several_lines_come_top_to_bottom_and_a_missing_file_has_no_line()
    {
        var options = new RuntimeOptions();
        options.SceneTexts["T"] = "object X\n  component BoxCollider\n    Size = z\n  component SphereCollider\n    Radius = r\n    Center = c\n";
        using var rt = new Runtime(options);
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("T"));
        Assert.Equal([3, 5, 6], e.FaultRecords.Select(f => f.Line));
        Assert.Equal(["BoxCollider.Size", "SphereCollider.Radius", "SphereCollider.Center"], e.FaultRecords.Select(f => f.Field));

        var missing = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("Nowhere"));
        var fault = Assert.Single(missing.FaultRecords);
        // A missing scene has no line to point at: the record holds 0, and the text form leaves
        // the number out.
        Assert.Equal(("Nowhere.scene", 0, (string?)null), (fault.File, fault.Line, fault.Path));
        Assert.StartsWith("Nowhere.scene: no scene named 'Nowhere'", missing.Faults[0]);
    }
}
