/*
 * Checks the push line in two ways: the words chosen for a level definition, and the line's
 * appearance in the real level 3 run from the content folder. The second test moves the vehicle
 * from gate to gate, ticking after each move so that the route can count it. It then compares
 * hint, compass and minimap, which must agree on the pad.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Level;

/// <summary>A push level's line under the compass once its last gate is passed, saying the pushed vehicle goes onto the pad.</summary>
public class PushHintTests
{
    /// <summary>
    /// Levels that push nothing give null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData(3, "PUSH THE TRUCK ONTO THE FINISH PAD")]
    [InlineData(7, "PUSH THE OFF-ROADER ONTO THE FINISH PAD")]
    [InlineData(11, "PUSH THE BUS ONTO THE FINISH PAD")]
    [InlineData(15, "PUSH THE TANKER ONTO THE FINISH PAD")]
    [InlineData(0, null)]
    [InlineData(1, null)]
    [InlineData(2, null)]
    public void A_push_level_names_what_it_pushes_and_the_others_have_no_line(int level, string? words) =>
        Assert.Equal(words, PushHint.WordsFor(LevelDefinitions.Load(Path.Combine(AppContext.BaseDirectory, "content"))[level]));

    [Fact]
    public void Level_3_shows_the_line_once_its_last_gate_is_passed_with_the_compass_and_the_minimap_on_the_pad()
    {
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        // Level and vehicle are saved before the load, because the scene is built from these
        // values.
        SaveStore.SetInt(SaveKeys.LevelToPlay, 3);
        SaveStore.SetInt(SaveKeys.CarNo, 1);
        rt.LoadSceneNow("Furrowfield");
        rt.Tick(0.02);
        var gp = GamePlay.Live!;
        var hint = rt.FindByPath("/Canvas/UsedUi/PushHint")!.GetComponent<PushHint>()!;
        var text = hint.GetComponent<Text>()!;
        var map = rt.FindByPath("/Canvas/UsedUi/Minimap")!.GetComponent<Minimap>()!;
        gp.InstExit();
        rt.Tick(0.02);
        var gates = gp.Route.Steps.Select(s => s!.Transform.Position).ToArray();
        Assert.Equal(3, gates.Length);
        // The hint is checked before each move, so it must stay hidden with 0, 1 and 2 gates
        // passed and may appear only after the third.
        for (int k = 0; k < gates.Length; k++)
        {
            Assert.False(hint.Showing, $"the line shows with {k} of the gates passed");
            Assert.Equal("", text.Value);
            // The vehicle is set 1.2 m above the gate's position, then given three frames for the
            // pass to register.
            gp.Transform.Position = gates[k] + new Vector3(0, 1.2f, 0);
            for (int i = 0; i < 3; i++) rt.Tick(0.02);
            Assert.Equal(k + 1, gp.Route.Reached);
        }
        Assert.True(hint.Showing);
        Assert.Equal("PUSH THE TRUCK ONTO THE FINISH PAD", text.Value);
        var pad = Wayfinder.Current.Target!;
        Assert.True(pad.HasTag("CubeFinish"), $"the compass points at {pad.Name}");
        // With the gates used up, the minimap's next mark must be the pad itself, at exactly the
        // compass target's position.
        Assert.Equal(pad.Transform.Position, map.Marks!.Route[map.Marks.NextIndex(gp.Route)]);
        Assert.True(rt.FindByPath("/Canvas/UsedUi/PushHint")!.ActiveInTree);
    }
}
