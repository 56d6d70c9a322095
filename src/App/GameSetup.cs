/*
 * Ties the game to the engine in one call: registers its component types, runs the level
 * definitions' load check and adds the autopilot script command.
 */
using Furrowfield.Engine;

namespace Furrowfield.App;

/// <summary>Makes the game's behaviours known to the scene loader and its script commands to the script runner.</summary>
public static class GameSetup
{
    public static void RegisterGame()
    {
        ComponentTypes.RegisterAssembly(typeof(Furrowfield.Game.GameAssembly).Assembly);
        Furrowfield.Game.LevelDefinitions.CheckOnLoad();
        // The handler returns null when the command was carried out, else the text of the
        // complaint.
        ScriptRunner.AddCommand("autopilot", rest =>
        {
            switch (rest.Trim())
            {
                // Novice is set before Engaged, and set to false here because 'off' leaves an
                // earlier 'novice' standing.
                case "": case "on": Furrowfield.Game.Autopilot.Novice = false; Furrowfield.Game.Autopilot.Engaged = true; return null;
                case "novice": Furrowfield.Game.Autopilot.Novice = true; Furrowfield.Game.Autopilot.Engaged = true; return null;
                case "off": Furrowfield.Game.Autopilot.Engaged = false; return null;
                default: return $"expected 'autopilot', 'autopilot novice' or 'autopilot off', found '{rest}'";
            }
        });
    }
}
