namespace Furrowfield.Engine;

/// <summary>
/// The overlapping trigger pairs of one physics world, and their enter, stay and exit calls after each step.
/// Each pair is listed on its volume, its other collider and that collider's body, so whatever leaves the world
/// ends just its own pairs.
/// </summary>
internal sealed class TriggerVolumes(PhysicsWorld world)
{
    readonly Dictionary<(Collider, object), TriggerPair> index = new();
    readonly List<TriggerPair> pairs = new();
    readonly List<TriggerPair> deliverBuffer = new();
    readonly List<TriggerPair> dropBuffer = new();
    readonly Stack<TriggerPair> pool = new();
    static readonly Comparison<TriggerPair> LaterFirst = (a, b) => b.Index.CompareTo(a.Index);

    public int Count => pairs.Count;

    /// <summary>Notes that the volume and the other collider overlap in this step.</summary>
    public void Record(Collider trigger, Collider other, int step)
    {
        // One pair per volume and body: a vehicle of several colliders enters a volume once.
        object key = (object?)other.owner ?? other;
        if (index.TryGetValue((trigger, key), out var p))
        {
            p.LastSeen = step;
            return;
        }
        p = pool.Count > 0 ? pool.Pop() : new TriggerPair();
        p.Trigger = trigger;
        p.Other = other;
        p.OtherKey = key;
        p.LastSeen = step;
        p.Entered = false;
        p.Dropped = false;
        p.Index = pairs.Count;
        index[(trigger, key)] = p;
        pairs.Add(p);
        trigger.pairs.Add(p);
        other.pairs.Add(p);
        if (key is PhysicsBody body) body.pairs.Add(p);
    }

    /// <summary>Forgets every pair of a collider that left the world: no exit call for them.</summary>
    public void DropCollider(Collider gone) => Drop(gone.pairs);

    /// <summary>Forgets every pair whose other side is a body that left the world: no exit call for them.</summary>
    public void DropBody(PhysicsBody gone) => Drop(gone.pairs);

    void Drop(List<TriggerPair> of)
    {
        if (of.Count == 0) return;
        // Latest first, so the pairs left keep the order they would have had if the whole list were searched.
        dropBuffer.Clear();
        dropBuffer.AddRange(of);
        dropBuffer.Sort(LaterFirst);
        foreach (var p in dropBuffer) Remove(p);
        dropBuffer.Clear();
    }

    void Remove(TriggerPair p)
    {
        int i = p.Index;
        if (i < 0) return;
        index.Remove((p.Trigger, p.OtherKey));
        var last = pairs[^1];
        pairs[i] = last;
        last.Index = i;
        pairs.RemoveAt(pairs.Count - 1);
        p.Index = -1;
        p.Dropped = true;
        p.Trigger.pairs.Remove(p);
        p.Other.pairs.Remove(p);
        if (p.OtherKey is PhysicsBody body) body.pairs.Remove(p);
    }

    /// <summary>Enter for new pairs, stay for pairs seen again, exit for pairs not seen in this step.</summary>
    public void Deliver(int step)
    {
        if (pairs.Count == 0) return;
        deliverBuffer.Clear();
        deliverBuffer.AddRange(pairs);
        foreach (var p in deliverBuffer)
        {
            if (p.Dropped) continue;
            // Neither side moved in this step (both asleep or standing still): the overlap is as it was, even
            // though the simulation did not test the pair.
            if (p.LastSeen != step && world.AtRest(p.Trigger) && world.AtRest(p.Other)) p.LastSeen = step;
            if (p.LastSeen == step)
            {
                if (!p.Entered)
                {
                    p.Entered = true;
                    Send(p, TriggerPhase.Enter);
                }
                else Send(p, TriggerPhase.Stay);
            }
            else
            {
                Remove(p);
                Send(p, TriggerPhase.Exit);
            }
        }
        foreach (var p in deliverBuffer)
            if (p.Dropped && !index.ContainsKey((p.Trigger, p.OtherKey)))
            {
                p.Trigger = null!; p.Other = null!; p.OtherKey = null!;
                p.Dropped = false;
                pool.Push(p);
            }
        deliverBuffer.Clear();
    }

    static void Send(TriggerPair p, TriggerPhase phase)
    {
        var trigger = p.Trigger;
        var other = p.Other;
        SendTo(trigger, other, phase);
        SendTo(other, trigger, phase);
    }

    /// <summary>Calls the behaviours of the collider's object, and of its body's object when that is another.</summary>
    static void SendTo(Collider target, Collider other, TriggerPhase phase)
    {
        if (target.IsDestroyed) return;
        var go = target.SceneObject;
        Deliver(go, other, phase);
        var ownerGo = target.owner?.SceneObject;
        if (ownerGo != null && ownerGo != go) Deliver(ownerGo, other, phase);
    }

    static void Deliver(SceneObject go, Collider other, TriggerPhase phase)
    {
        switch (phase)
        {
            case TriggerPhase.Enter: Behaviour.SendTriggerEnter(go, other); break;
            case TriggerPhase.Stay: Behaviour.SendTriggerStay(go, other); break;
            case TriggerPhase.Exit: Behaviour.SendTriggerExit(go, other); break;
        }
    }
}
