using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The saved values that mean a level or a vehicle, read checked against the running game's levels and garage: a
/// value outside them (a hand-edited or damaged store) is mended to the nearest that is, with one warning line.
/// </summary>
public static class SavedValues
{
    static readonly int Vehicles = Enum.GetValues<PlayerVehicle>().Length;

    /// <summary>The level to play, within the level definitions.</summary>
    public static int LevelToPlay
    {
        get
        {
            int last = LevelDefinitions.Current.Count - 1;
            return SaveStore.GetMended(SaveKeys.LevelToPlay, 0, v => Math.Clamp(v, 0, last), $"a level from 0 to {last}");
        }
    }

    /// <summary>The vehicle the player drives, within the garage.</summary>
    public static int Vehicle =>
        SaveStore.GetMended(SaveKeys.CarNo, 0, v => Math.Clamp(v, 0, Vehicles - 1), $"a vehicle of the garage (0 to {Vehicles - 1})");

    /// <summary>Whether the value is a level of the running game.</summary>
    public static bool IsLevel(int value) => (uint)value < (uint)LevelDefinitions.Current.Count;

    /// <summary>Reads every saved value once, so whatever is outside its meaning is mended before the game reads it.</summary>
    public static void CheckAll()
    {
        _ = LevelToPlay;
        _ = Vehicle;
        SaveKeys.CheckSavedValues(LevelDefinitions.Current.Count);
    }
}
