namespace Furrowfield.Game;

/// <summary>The four kinds of level; they repeat with period 4 through the level list.</summary>
public enum LevelKind { Tow, Pull, Route, Push }

/// <summary>Which coupled vehicle a pull level switches on.</summary>
public enum PulledVehicle { None, Car, Bus, Jeep, Humer }

/// <summary>One row of the level table: what set-up writes for a level index.</summary>
public sealed record LevelRow(LevelKind Kind, string Text, float Torque, PulledVehicle Pulled);

/// <summary>
/// The level table, rows 0 to 19: objective text, engine torque and the objects set-up switches. The roster's
/// camera columns live with the roster (<see cref="CarActive"/>).
/// </summary>
public static class LevelTable
{
    public const int Count = 20;

    const string Tow = "GO TO LOCATION\nAND TOW THE TRUCK\n ";
    const string Route = "GO TO LOCATION\nFOLLOW CHECKPOINT ";
    const string PullTruck = "PULL THE TRUCK\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ";

    static readonly LevelRow[] rows =
    [
        new(LevelKind.Tow, Tow, 6000, PulledVehicle.None),
        new(LevelKind.Pull, PullTruck, 16000, PulledVehicle.Car),
        new(LevelKind.Route, Route, 6000, PulledVehicle.None),
        new(LevelKind.Push, "PUSH THE TRUCK\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ALONG\n WITH TRUCK", 11000, PulledVehicle.None),
        new(LevelKind.Tow, "GO TO LOCATION\nAND TOW THE TANKER\n ", 6000, PulledVehicle.None),
        new(LevelKind.Pull, "PULL THE TANKER\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ", 16000, PulledVehicle.Humer),
        new(LevelKind.Route, Route, 6000, PulledVehicle.None),
        new(LevelKind.Push, "PUSH THE HUMMER\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ALONG\n WITH HUMMER", 11000, PulledVehicle.None),
        new(LevelKind.Tow, Tow, 6000, PulledVehicle.None),
        new(LevelKind.Pull, PullTruck, 16000, PulledVehicle.Jeep),
        new(LevelKind.Route, Route, 6000, PulledVehicle.None),
        new(LevelKind.Push, "PUSH THE BUS\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ALONG\n WITH BUS", 11000, PulledVehicle.None),
        new(LevelKind.Tow, Tow, 6000, PulledVehicle.None),
        new(LevelKind.Pull, PullTruck, 16000, PulledVehicle.Bus),
        new(LevelKind.Route, Route, 6000, PulledVehicle.None),
        new(LevelKind.Push, "PUSH THE TANKER\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ALONG\n WITH TANKER", 11000, PulledVehicle.None),
        new(LevelKind.Tow, Tow, 6000, PulledVehicle.None),
        new(LevelKind.Pull, PullTruck, 16000, PulledVehicle.Bus),
        new(LevelKind.Route, Route, 6000, PulledVehicle.None),
        new(LevelKind.Push, "PUSH THE BUS\nFOLLOW CHECKPOINT \nGO TO FINAL POINT ALONG\n WITH BUS", 11000, PulledVehicle.None),
    ];

    /// <summary>The row of a level index, or null outside 0 to 19.</summary>
    public static LevelRow? Row(int level) => (uint)level < (uint)rows.Length ? rows[level] : null;

    public static LevelKind KindOf(int level) => (LevelKind)(((level % 4) + 4) % 4);
}
