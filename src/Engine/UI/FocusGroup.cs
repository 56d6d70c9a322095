using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>
/// A panel the keyboard and gamepad work: while it shows, the arrows and the d-pad move a focus ring between its
/// widgets, Enter and the gamepad's bottom button press the one in focus, and Escape and the right button press its
/// back button. Of several groups showing, the one drawn last (on top) has the keys.
/// </summary>
public sealed class FocusGroup : Behaviour
{
    /// <summary>The widget the ring starts on (else the one nearest the top left).</summary>
    public Widget? First { get; set; }
    /// <summary>What Escape and the gamepad's B press while this group has the keys (none: they do nothing here).</summary>
    public Widget? BackButton { get; set; }
    /// <summary>When set, Enter and the gamepad's A press <see cref="First"/> even before the ring was moved to it.</summary>
    public bool EnterPressesFirst { get; set; }

    protected internal override void OnEnable() => UISystem.Current.focusGroups.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(UISystem.Current.focusGroups, this);
}

/// <summary>Moves the focus ring: which widget a direction leads to from another.</summary>
public static class FocusNavigation
{
    /// <summary>
    /// The candidate nearest in a direction (x right, y down) from a rectangle: it must lie that way, and one off to
    /// the side counts as twice as far as one straight ahead. -1 when none lies that way.
    /// </summary>
    public static int Next(Rect from, Vector2 direction, IReadOnlyList<Rect> candidates, int self)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        var c = from.Center;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (i == self) continue;
            var d = candidates[i].Center - c;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float side = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }
}
