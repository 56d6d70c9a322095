namespace Furrowfield.Game;

/// <summary>Marks the game assembly so hosts can hand it to the scene loader.</summary>
public static class GameAssembly { }
