using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Keeps a following camera out of walls, bales and vehicles: rays from the point it looks at to where it wants
/// to be (one down the middle and four round the lens) find the nearest solid thing, and the camera stays that far
/// minus a margin. It pulls in at once, so it is never seen through a wall, and eases back out.
/// </summary>
public sealed class CameraClearance
{
    /// <summary>Room kept between the lens and what it would touch, metres.</summary>
    public float Margin = 0.35f;
    /// <summary>Half the width of the lens rays' spread, metres.</summary>
    public float LensRadius = 0.25f;
    /// <summary>How quickly the camera goes back out once clear, per second.</summary>
    public float EaseOut = 2.5f;
    /// <summary>Closer than this to the point it looks at, the camera climbs to look down from above instead.</summary>
    public float MinDistance = 0.6f;

    float shown = float.NaN;

    /// <summary>Whether the latest placement was pulled in by something in the way.</summary>
    public bool Blocked { get; private set; }

    /// <summary>Forgets the eased distance (a new target, a jump cut).</summary>
    public void Reset() => shown = float.NaN;

    /// <summary>Where the camera may stand on the line from pivot to wanted, passing through the followed body.</summary>
    public Vector3 Place(Vector3 pivot, Vector3 wanted, PhysicsBody? followed, float dt)
    {
        var line = wanted - pivot;
        float full = line.Length();
        if (full < 1e-4f || Runtime.Current == null) return wanted;
        var dir = line / full;
        float free = Clear(pivot, dir, full, followed);
        Blocked = free < full;
        // Backed right up to a wall there is no room behind: look down from above instead of from inside it.
        for (int i = 1; i <= 3 && free < MathF.Min(MinDistance * 2f, full); i++)
        {
            var steeper = Vector3.Normalize(Vector3.Lerp(dir, Vector3.UnitY, i / 3f));
            float room = Clear(pivot, steeper, full, followed);
            if (room > free)
            {
                dir = steeper;
                free = room;
            }
        }
        if (float.IsNaN(shown) || free <= shown) shown = free;
        else shown += (free - shown) * (1f - MathF.Exp(-EaseOut * dt));
        shown = MathF.Min(shown, full);
        return pivot + dir * shown;
    }

    /// <summary>Free distance along a direction from the pivot, the lens margin taken off.</summary>
    public float Clear(Vector3 pivot, Vector3 dir, float full, PhysicsBody? followed)
    {
        var side = Vector3.Cross(dir, Vector3.UnitY);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Cross(side, dir);
        float reach = full + Margin;
        float nearest = reach;
        for (int i = 0; i < 5; i++)
        {
            var offset = i switch { 1 => side, 2 => -side, 3 => up, 4 => -up, _ => Vector3.Zero } * LensRadius;
            // The side rays start at the pivot too and fan out to the lens edge, so they never start in a wall.
            var to = dir * reach + offset;
            float len = to.Length();
            if (Physics.Raycast(pivot, to, out var hit, len, followed))
                nearest = MathF.Min(nearest, hit.Distance / len * reach);
        }
        // Never closer than the lens margin allows: better nearer the target than inside what is in the way.
        return Math.Clamp(nearest - Margin, MathF.Min(0.05f, full), full);
    }
}
