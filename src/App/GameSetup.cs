using Furrowfield.Engine;

namespace Furrowfield.App;

/// <summary>Makes the game's behaviours known to the scene loader.</summary>
public static class GameSetup
{
    public static void RegisterGame() => ComponentTypes.RegisterAssembly(typeof(Furrowfield.Game.GameAssembly).Assembly);
}
