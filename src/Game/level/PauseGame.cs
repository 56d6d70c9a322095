using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>The gameplay scene's pause menu. The menu scene reads and clears its next-level flag.</summary>
public class PauseGame : Behaviour
{
    /// <summary>Raised by the next-level button before it loads "Main"; the menu opens on its level panel and lowers it.</summary>
    public static bool IsNextLevelButtonClick;
}
