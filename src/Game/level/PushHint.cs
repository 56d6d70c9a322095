using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// What a push level still asks once its last gate is passed: a line under the compass, "PUSH THE TRUCK ONTO THE
/// FINISH PAD" (named for the vehicle pushed), until the level is won or lost. The compass and the minimap point at
/// the pad by then; the line says what to do there, as the gate count alone does not.
/// </summary>
public class PushHint : Behaviour
{
    /// <summary>The outlined text the line goes on.</summary>
    public Text? Line;

    /// <summary>The line is on the screen.</summary>
    public bool Showing { get; private set; }

    GamePlay? madeFor;
    string? words;

    /// <summary>The line for a level, made once when it starts; null for a level that pushes nothing.</summary>
    public static string? WordsFor(LevelDefinition level) =>
        level.Kind != LevelKind.Push ? null : "PUSH THE " + Noun(level.Moves) + " ONTO THE FINISH PAD";

    static string Noun(string? model) => model switch
    {
        "CargoTruck" => "TRUCK",
        "Tanker" => "TANKER",
        "Bus" => "BUS",
        "OffRoader" => "OFF-ROADER",
        _ => "VEHICLE",
    };

    protected override void Update()
    {
        var gp = GamePlay.Live;
        if (gp != madeFor)
        {
            madeFor = gp;
            words = gp != null && LevelDefinitions.Current.At(gp.LevelIndex) is { } level ? WordsFor(level) : null;
        }
        var route = gp?.Route;
        bool show = words != null && route != null && route.Total > 0 && route.Reached >= route.Total && !GamePlay.Run.IsOver;
        if (show == Showing) return;
        Showing = show;
        if (Line != null) Line.Value = show ? words! : "";
    }
}
