using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Speed and distance of a vehicle on a label, e.g. "42 km/h   118 m" ("on foot" without one). The distance is the ground covered
/// since the vehicle was first shown, summed flat each physics step. The text is rebuilt only when a shown figure changes.
/// </summary>
public class DriveReadout : Behaviour
{
    public VehiclePhysics? Vehicle;
    public Text? Label;

    public float Distance { get; private set; }

    Vector3 last;
    bool started;
    VehiclePhysics? measured;
    int shownSpeed = -1, shownDistance = -1;
    bool shownReverse;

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
        if (Label == null) return;
        if (Vehicle == null)
        {
            if (shownSpeed != -2) Label.Value = "on foot";
            shownSpeed = -2;
            return;
        }
        int speed = (int)MathF.Round(Vehicle.SpeedKmh);
        int distance = (int)Distance;
        bool reverse = Vehicle.Reversing;
        if (speed == shownSpeed && distance == shownDistance && reverse == shownReverse) return;
        shownSpeed = speed;
        shownDistance = distance;
        shownReverse = reverse;
        Label.Value = $"{speed} km/h{(reverse ? " R" : "")}   {distance} m";
    }
}
