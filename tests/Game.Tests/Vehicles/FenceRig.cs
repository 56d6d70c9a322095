using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;

namespace Furrowfield.Game.Tests.Vehicles;

/// <summary>How a driver tries to get off a fence: full throttle steering away from it or straight on, or reversing.</summary>
public enum Way { SteerAway, Straight, Reverse }

/// <summary>
/// The shipped farm with the player's tractor or pickup driven from the keys, as a player drives it, at a shallow
/// angle into the post-and-rail fence north of the cross road (seven 10 m sections along z = 15 from x = 40 to 110),
/// held against it while it scrapes along, then asked to get away.
/// </summary>
internal static class FenceRig
{
    const float Step = 1 / 50f;
    /// <summary>The fence's line (its rails' middle) and where it starts and ends along x.</summary>
    public const float FenceZ = 15f, FenceFromX = 40f, FenceToX = 110f;

    /// <summary>What getting away looked like: fastest speed the way it was asked to go, how far it went, how upright it stayed.</summary>
    public readonly record struct Escape(bool Touched, float ScrapedMetres, float PeakKmh, float MovedMetres, float Upright, float LeastUpright);

    static void Frames(Runtime rt, int n)
    {
        for (int k = 0; k < n; k++) rt.Tick(Step);
    }

    /// <summary>
    /// Heading <paramref name="angle"/> degrees off the fence's line toward it at <paramref name="kmh"/>, kept on the
    /// throttle for <paramref name="scrapeSeconds"/> once it touches, left to stand, then <paramref name="seconds"/> of
    /// full throttle (steering away or straight) or the reverse pedal.
    /// </summary>
    public static Escape Brush(int carNo, float angle, float kmh, Way way, float scrapeSeconds = 2.5f, float seconds = 3f)
    {
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        SaveStore.SetInt(SaveKeys.LevelToPlay, 0);
        SaveStore.SetInt(SaveKeys.CarNo, carNo);
        rt.LoadSceneNow("Furrowfield");
        Frames(rt, 1);
        var gp = GamePlay.Live!;
        gp.InstExit();
        Frames(rt, 5);
        var vp = gp.GetComponent<VehiclePhysics>()!;
        var t = gp.Transform;
        var size = gp.GetComponent<BoxCollider>()!.Size;
        // Parked 7 m south of the fence, facing east and turned toward it, so as to meet it about 20 m from its west end.
        float startX = FenceFromX + 22f - 6f / MathF.Tan(angle * FloatMath.Deg2Rad);
        t.Position = new Vector3(startX, carNo == 0 ? 1.2f : 0.87f, FenceZ - 7f);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (90f - angle) * FloatMath.Deg2Rad);
        Frames(rt, 25);

        int impacts = vp.ImpactCount;
        bool touched = false;
        float pressed = 0, touchX = 0, least = 1;
        for (int i = 0; i < 3000 && pressed < scrapeSeconds; i++)
        {
            Input.SetKeyState(KeyCode.W, vp.SpeedKmh < kmh);
            Frames(rt, 1);
            least = MathF.Min(least, t.Up.Y);
            if (!touched && (vp.ImpactCount > impacts || NearestSide(t, size) > FenceZ - 0.25f))
            {
                touched = true;
                touchX = t.Position.X;
            }
            if (touched) pressed += Step;
        }
        Input.SetKeyState(KeyCode.W, false);
        float scraped = t.Position.X - touchX;
        // Braked to a stand against the fence, as a driver who found himself stuck there.
        for (int i = 0; i < 250 && vp.ForwardSpeed > 0.3f; i++)
        {
            Input.SetKeyState(KeyCode.S, true);
            Frames(rt, 1);
        }
        Input.SetKeyState(KeyCode.S, false);
        Frames(rt, 25);
        var from = t.Position;
        float peak = 0;
        for (int i = 0; i < seconds / Step; i++)
        {
            Input.SetKeyState(way == Way.Reverse ? KeyCode.S : KeyCode.W, true);
            // The fence is on the left: away is to the right.
            Input.SetKeyState(KeyCode.D, way == Way.SteerAway);
            Frames(rt, 1);
            peak = MathF.Max(peak, (way == Way.Reverse ? -3.6f : 3.6f) * vp.ForwardSpeed);
            least = MathF.Min(least, t.Up.Y);
        }
        var moved = t.Position - from;
        return new Escape(touched, scraped, peak, new Vector2(moved.X, moved.Z).Length(), t.Up.Y, least);
    }

    /// <summary>How far north the vehicle's body reaches: its corner nearest the fence.</summary>
    static float NearestSide(Transform t, Vector3 size)
    {
        float best = float.MinValue;
        foreach (float a in new[] { -1f, 1f })
            foreach (float b in new[] { -1f, 1f })
                best = MathF.Max(best, (t.Position + t.Forward * (a * size.Z / 2) + t.Right * (b * size.X / 2)).Z);
        return best;
    }
}
