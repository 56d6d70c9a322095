using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Where a target lies from someone facing a way: the turn to it and how far it is, both on the ground.</summary>
/// <param name="Bearing">degrees from straight ahead, -180 to 180, positive to the right</param>
/// <param name="Distance">metres, measured flat (heights left out)</param>
public readonly record struct CompassReading(float Bearing, float Distance)
{
    /// <summary>The distance as the HUD shows it, whole metres: "120 m".</summary>
    public int Metres => (int)MathF.Round(Distance);
}

/// <summary>Bearings on the farm's ground plane: north is +z, east +x, a heading turns clockwise seen from above.</summary>
public static class Compass
{
    /// <summary>The heading of a direction in degrees, 0 north, 90 east; a direction straight up or down reads 0.</summary>
    public static float Heading(Vector3 forward) =>
        forward.X * forward.X + forward.Z * forward.Z < 1e-12f ? 0f : MathF.Atan2(forward.X, forward.Z) * FloatMath.Rad2Deg;

    /// <summary>
    /// The way up the picture points on the ground for a view: a camera tipped down to the road shows ahead of it at
    /// the top of the screen, one looking straight down shows where its top edge points. Null for a view on its side.
    /// </summary>
    public static Vector3? GroundAhead(Transform view)
    {
        var ahead = view.Forward + view.Up;
        ahead.Y = 0;
        return ahead.LengthSquared() < 1e-6f ? null : Vector3.Normalize(ahead);
    }

    /// <summary>Where <paramref name="target"/> lies for someone at <paramref name="position"/> facing <paramref name="forward"/>.</summary>
    public static CompassReading Read(Vector3 position, Vector3 forward, Vector3 target)
    {
        float dx = target.X - position.X, dz = target.Z - position.Z;
        float distance = MathF.Sqrt(dx * dx + dz * dz);
        // A target underfoot has no way to it: straight ahead.
        float bearing = distance < 1e-4f ? 0f : FloatMath.DeltaAngle(Heading(forward), MathF.Atan2(dx, dz) * FloatMath.Rad2Deg);
        if (bearing <= -180f) bearing += 360f;
        return new CompassReading(bearing, distance);
    }
}

/// <summary>
/// What the player is shown to make for next, and where it lies: on foot the hitch post (the "Cylinder"), from the
/// driven vehicle the lit step of the route (gate, parking bay or finish), once the route's list is used up the
/// finish the level shows. Nothing once the level is won or lost. The HUD compass, the minimap and the gate beacons
/// read it; so may a driver that knows only what the screen shows. The reading is taken from the way the bearer
/// faces; the HUD's arrow turns with the picture instead (<see cref="ViewReading"/>), since a chase camera lags a
/// turn and swings toward a gate.
/// </summary>
public sealed class Wayfinder
{
    public static Wayfinder Current => PerRun.Get<Wayfinder>();

    /// <summary>The level's next target, or null with no level running or once it is over.</summary>
    public SceneObject? Target => TargetOf(GamePlay.Live);

    /// <summary>Where the bearing is taken from: the walker while he is out, else the driven vehicle.</summary>
    public Transform? Bearer => BearerOf(GamePlay.Live);

    /// <summary>The reading for the running level now, or null when there is nothing to make for.</summary>
    public CompassReading? Reading
    {
        get
        {
            var gp = GamePlay.Live;
            var target = TargetOf(gp);
            var from = BearerOf(gp);
            if (target == null || from == null) return null;
            return Compass.Read(from.Position, from.Forward, target.Transform.Position);
        }
    }

    /// <summary>
    /// The reading as the screen shows it: from the bearer to the target, its bearing taken from the way up the
    /// active camera's picture points on the ground (in the cab that is the heading), so the arrow and the gate in
    /// view agree. The bearer's heading stands in when there is no camera.
    /// </summary>
    public CompassReading? ViewReading => ReadingSeenBy(Camera.Active?.Transform);

    /// <summary>The reading with its bearing from a view's way ahead on the ground (null: the bearer's heading).</summary>
    public CompassReading? ReadingSeenBy(Transform? view)
    {
        var gp = GamePlay.Live;
        var target = TargetOf(gp);
        var from = BearerOf(gp);
        if (target == null || from == null) return null;
        var ahead = view != null ? Compass.GroundAhead(view) : null;
        return Compass.Read(from.Position, ahead ?? from.Forward, target.Transform.Position);
    }

    public static bool OnFoot(GamePlay gp) => gp.Walker is { } w && w.ActiveInTree;

    public static Transform? BearerOf(GamePlay? gp)
    {
        if (gp == null) return null;
        return OnFoot(gp) ? gp.Walker!.Transform : gp.Transform;
    }

    public static SceneObject? TargetOf(GamePlay? gp)
    {
        if (gp == null || GamePlay.Run.IsOver) return null;
        if (OnFoot(gp) || GamePlay.Run.Phase == RunPhase.Parked) return Live(SceneObject.Find("Cylinder"));
        if (Live(gp.CurrentStep) is { } step && step.ActiveInTree) return step;
        return Live(SceneObject.FindByTag("CubeFinish")) ?? Live(SceneObject.FindByTag("EndPoint"));
    }

    static SceneObject? Live(SceneObject? o) => o == null || o.IsDestroyed ? null : o;
}
