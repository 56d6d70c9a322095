namespace Furrowfield.Engine;

/// <summary>
/// A trigger volume and what overlaps it: one pair per volume and body (or per volume and collider standing
/// still), so a vehicle of several colliders enters a volume once.
/// </summary>
internal sealed class TriggerPair
{
    public Collider Trigger = null!;
    /// <summary>The collider first seen in the volume; stands for its body in the calls.</summary>
    public Collider Other = null!;
    /// <summary>The body of Other, or Other itself when it stands still: what makes the pair one of a kind.</summary>
    public object OtherKey = null!;
    /// <summary>Place in the list of live pairs; -1 once the pair has ended.</summary>
    public int Index = -1;
    public int LastSeen;
    public bool Entered;
    public bool Dropped;
}
