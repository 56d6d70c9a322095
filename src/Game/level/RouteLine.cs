using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The way a level's route runs on the ground: its start, each step of the route and, before a step, the points
/// where the road bends on the way to it, then a push level's finish. A level gives its bends in "RoadPoints":
/// one child per step (named as the step, or as the finish) holding that leg's bends in order. Nothing in the level
/// marks a bend; the minimap draws its route line through them and the drivers follow that line, so a gate can
/// stand well back from a corner without a driver cutting across it.
/// </summary>
public sealed class RouteLine
{
    /// <summary>A point of the line.</summary>
    /// <param name="At">where it is</param>
    /// <param name="Leg">the index of the route point it is or leads to: 0 the start, then the steps, then the finish</param>
    /// <param name="Marked">a start, step or finish (the map marks it), not a bend of the road</param>
    public readonly record struct Point(Vector3 At, int Leg, bool Marked);

    public IReadOnlyList<Point> Points { get; }

    public RouteLine(IReadOnlyList<Point> points) => Points = points;

    public static readonly RouteLine Empty = new([]);

    /// <summary>The line of one level root; empty when the root has no start or no route.</summary>
    public static RouteLine Of(SceneObject root)
    {
        Transform? start = null, steps = null, bends = null;
        var finishes = new List<Transform>();
        foreach (var c in root.Transform.Children)
        {
            var name = c.SceneObject.Name;
            if (name == "Start") start = c;
            else if (name == "CheckPoints") steps = c;
            else if (name == "RoadPoints") bends = c;
            else if (c.SceneObject.HasTag("CubeFinish")) finishes.Add(c);
        }
        if (start == null || steps == null) return Empty;
        var points = new List<Point> { new(start.Position, 0, true) };
        int leg = 1;
        foreach (var s in steps.Children) Add(points, s, leg++, bends);
        foreach (var f in finishes) Add(points, f, leg++, bends);
        return new RouteLine(points);
    }

    /// <summary>The line of the running level.</summary>
    public static RouteLine Of(GamePlay gp) =>
        Runtime.Current?.FindByPath(LevelDefinitions.Current[gp.LevelIndex].Root) is { } root ? Of(root) : Empty;

    static void Add(List<Point> points, Transform marked, int leg, Transform? bends)
    {
        if (bends != null)
            foreach (var b in bends.Children)
                if (b.SceneObject.Name == marked.SceneObject.Name)
                    foreach (var p in b.Children) points.Add(new Point(p.Position, leg, false));
        points.Add(new Point(marked.Position, leg, true));
    }

    /// <summary>Index of the marked point of a leg, or -1.</summary>
    public int MarkOf(int leg)
    {
        for (int i = 0; i < Points.Count; i++)
            if (Points[i].Leg == leg && Points[i].Marked) return i;
        return -1;
    }

    /// <summary>
    /// Moves a follower's place on the line on: past the bends of legs already done and past the bends of
    /// <paramref name="leg"/> it has come to, standing at <paramref name="at"/>. Returns the index it now makes for:
    /// a bend of that leg, or the leg's marked point.
    /// </summary>
    public int Follow(int from, int leg, Vector3 at)
    {
        int i = Math.Max(from, 0);
        while (i < Points.Count && Points[i].Leg < leg) i++;
        while (i + 1 < Points.Count && !Points[i].Marked && Points[i].Leg == leg && Reached(i, at)) i++;
        return i;
    }

    /// <summary>
    /// The point to steer at on the way to bend <paramref name="i"/>: <paramref name="lookahead"/> metres on along the
    /// line from the follower's place beside it, round the bend but never past the point after it, so the follower
    /// comes round the corner on the road instead of to its middle and then across.
    /// </summary>
    public Vector3 Ahead(int i, Vector3 at, float lookahead)
    {
        var p = Points[i].At;
        if (i == 0) return p;
        var a = Points[i - 1].At;
        var seg = Flat(p - a);
        float len = seg.Length();
        if (len < 1e-3f) return p;
        float along = Math.Clamp(Vector3.Dot(Flat(at - a), seg) / len, 0, len);
        float left = len - along - lookahead;
        if (left >= 0) return a + seg * ((along + lookahead) / len);
        if (i + 1 >= Points.Count) return p;
        var onward = Flat(Points[i + 1].At - p);
        float more = onward.Length();
        return more < 1e-3f ? p : p + onward * (MathF.Min(-left, more) / more);
    }

    /// <summary>A bend counts as come to within a few metres, or once it is behind on the way to the next point.</summary>
    bool Reached(int i, Vector3 at)
    {
        var p = Points[i].At;
        var to = Flat(at - p);
        float d = to.Length();
        if (d < 6f) return true;
        var onward = Flat(Points[i + 1].At - p);
        return d < 15f && Vector3.Dot(to, onward) > 0;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
