/*
 * Holds the behaviours for one frame call in the order they were added; each behaviour stores its
 * own index in slots, so adding and removing need no search. Removal during a pass only empties
 * the entry, which keeps the other indexes valid until Compact runs.
 */
namespace Furrowfield.Engine;

/// <summary>A list of behaviours for one kind of frame call; removal leaves a hole filled in later.</summary>
internal sealed class CallList
{
    readonly int slot;
    public readonly FrameCall Call;
    public readonly List<Behaviour?> Items = new(256);
    public bool Iterating;
    public int Pass, Cursor;
    bool dirty;

    public CallList(FrameCall call)
    {
        Call = call;
        slot = (int)call;
    }

    public void Add(Behaviour b)
    {
        if (b.slots[slot] >= 0) return;
        b.slots[slot] = Items.Count;
        Items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        int i = b.slots[slot];
        if (i < 0) return;
        if (Iterating && i <= Cursor) b.lastPass[slot] = Pass; // already called in this pass
        Items[i] = null;
        b.slots[slot] = -1;
        dirty = true;
        if (!Iterating) Compact();
    }

    public void Compact()
    {
        // Does nothing during a pass, so Iterating must be cleared before the call that closes the
        // holes.
        if (!dirty || Iterating) return;
        dirty = false;
        int w = 0;
        for (int r = 0; r < Items.Count; r++)
        {
            var b = Items[r];
            if (b == null) continue;
            // Survivors move down in order: [A, null, B] becomes [A, B], and B's index goes from 2
            // to 1.
            b.slots[slot] = w;
            Items[w++] = b;
        }
        Items.RemoveRange(w, Items.Count - w);
    }
}
