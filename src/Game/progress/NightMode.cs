using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The player's night-mode choice, as the level grid's toggle saved it ("NightMode" 3 on, 0 off).
/// The gameplay scene reads it when it starts; <see cref="NightLighting"/> is the scene-side switch.
/// </summary>
public static class NightMode
{
    public static bool IsOn =>
        SaveStore.GetMended(SaveKeys.NightMode, SaveKeys.NightOff, v => v is SaveKeys.NightOn ? v : SaveKeys.NightOff,
            "the night switch (0 off or 3 on)") == SaveKeys.NightOn;
}
