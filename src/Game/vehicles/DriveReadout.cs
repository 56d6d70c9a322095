using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Speed and distance of a vehicle on a label, e.g. "42 km/h   118 m" ("12 km/h R" backing or rolling back, "on foot"
/// without one), and its gear and engine rpm on a second, e.g. "gear 3   1850 rpm" ("gear R" backing, "gear 3 >"
/// while changing). The distance is the ground covered since the vehicle was first shown, summed flat each physics
/// step. The texts are rebuilt only when a shown figure changes. Without the distance and the rpm (a level's speedometer) they read "42 km/h" and
/// "gear 3", from texts made once, so a steady drive makes no strings.
/// </summary>
public class DriveReadout : Behaviour
{
    public VehiclePhysics? Vehicle;
    public Text? Label;
    public Text? GearLabel;
    /// <summary>The speed label shows the distance covered too.</summary>
    public bool ShowDistance = true;
    /// <summary>The gear label shows the engine's rpm too.</summary>
    public bool ShowRpm = true;

    const int Fastest = 400;
    static readonly string[] Speeds = Texts(Fastest + 1, n => n + " km/h"), Backing = Texts(Fastest + 1, n => n + " km/h R");
    static readonly string[] Gears = Texts(12, n => "gear " + n), Shifting = Texts(12, n => "gear " + n + " >");

    static string[] Texts(int count, Func<string, string> text)
    {
        var t = new string[count];
        for (int i = 0; i < count; i++) t[i] = text(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return t;
    }

    public float Distance { get; private set; }

    Vector3 last;
    bool started;
    VehiclePhysics? measured;
    int shownSpeed = -1, shownDistance = -1;
    bool shownReverse;
    int shownGear = int.MinValue, shownRpm = -1;
    bool shownShift;

    protected override void OnStep()
    {
        if (Vehicle == null) return;
        var p = Vehicle.Transform.Position;
        if (measured != Vehicle)
        {
            measured = Vehicle;
            started = false;
            Distance = 0;
        }
        if (started)
        {
            var d = p - last;
            d.Y = 0;
            Distance += d.Length();
        }
        started = true;
        last = p;
    }

    protected override void Update()
    {
        ShowGear();
        if (Label == null) return;
        if (Vehicle == null)
        {
            if (shownSpeed != -2) Label.Value = "on foot";
            shownSpeed = -2;
            return;
        }
        int speed = (int)MathF.Round(Vehicle.SpeedKmh);
        int distance = ShowDistance ? (int)Distance : 0;
        // Rolling back in a forward gear reads as backing too: a bare speed there looks like driving on.
        bool reverse = Vehicle.Reversing || Vehicle.ForwardSpeed < -0.5f;
        if (speed == shownSpeed && distance == shownDistance && reverse == shownReverse) return;
        shownSpeed = speed;
        shownDistance = distance;
        shownReverse = reverse;
        Label.Value = !ShowDistance && speed >= 0 && speed <= Fastest ? (reverse ? Backing : Speeds)[speed]
            : $"{speed} km/h{(reverse ? " R" : "")}   {distance} m";
    }

    void ShowGear()
    {
        if (GearLabel == null) return;
        if (Vehicle == null)
        {
            if (shownGear != int.MinValue + 1) GearLabel.Value = "";
            shownGear = int.MinValue + 1;
            return;
        }
        int gear = Vehicle.Gear;
        int rpm = ShowRpm ? (int)MathF.Round(Vehicle.EngineRpm / 50f) * 50 : 0;   // steady enough to read
        bool shift = Vehicle.Engine.Shifting;
        if (gear == shownGear && rpm == shownRpm && shift == shownShift) return;
        shownGear = gear;
        shownRpm = rpm;
        shownShift = shift;
        if (!ShowRpm) GearLabel.Value = gear < 0 ? (shift ? "gear R >" : "gear R") : gear < Gears.Length ? (shift ? Shifting : Gears)[gear] : "gear " + gear;
        else GearLabel.Value = $"gear {(gear < 0 ? "R" : gear.ToString(System.Globalization.CultureInfo.InvariantCulture))}{(shift ? " >" : "")}   {rpm} rpm";
    }
}
