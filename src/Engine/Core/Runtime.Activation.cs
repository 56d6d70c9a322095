namespace Furrowfield.Engine;

/// <summary>Bringing behaviours up and down as objects switch, move and go; destroys at the end of the frame.</summary>
public sealed partial class Runtime
{
    readonly List<Behaviour> pendingStart = new();
    readonly List<object> pendingDestroy = new();
    // Work lists for activation walks; a behaviour's call may start another walk inside one, so they are pooled.
    readonly Stack<List<SceneObject>> objectLists = new();
    readonly Stack<List<Component>> componentLists = new();

    /// <summary>
    /// Recomputes whether go and its descendants are active in the hierarchy, making the enable and disable calls.
    /// The walk takes each object from a work list and reads its parent's state when it gets there, so what a
    /// behaviour does in its own calls (move, switch, destroy or add objects) cannot make another be skipped or
    /// called twice: an object that moved had its own walk where it went, and a second visit changes nothing.
    /// </summary>
    internal void RefreshActivation(SceneObject go)
    {
        var work = objectLists.Count > 0 ? objectLists.Pop() : new List<SceneObject>();
        work.Add(go);
        while (work.Count > 0)
        {
            var next = work[^1];
            work.RemoveAt(work.Count - 1);
            Visit(next);
            // Children as they are now, the first one on top.
            var children = next.Transform.children;
            for (int i = children.Count - 1; i >= 0; i--) work.Add(children[i].SceneObject);
        }
        objectLists.Push(work);
    }

    void Visit(SceneObject go)
    {
        var parent = go.Transform.Parent;
        bool parentActive = parent == null ? go.IsLive : parent.SceneObject.activeInTree;
        bool now = parentActive && go.Active && !go.IsDestroyed;
        if (now == go.activeInTree) return;
        go.activeInTree = now;
        if (now) OnBecameActive(go);
        else OnBecameInactive(go);
    }

    void OnBecameActive(SceneObject go)
    {
        var comps = TakeComponents(go);
        foreach (var c in comps)
        {
            // A behaviour may have switched its own object off (or on and off again) in its calls.
            if (!go.activeInTree) break;
            if (c is Behaviour b && !b.IsRemoved && c.SceneObject == go) BringUp(b);
        }
        GiveBack(comps);
    }

    void OnBecameInactive(SceneObject go)
    {
        Scheduler.StopAllOn(go);
        var comps = TakeComponents(go);
        foreach (var c in comps)
        {
            // An OnDisable may have switched the object on again; that walk brought everything up.
            if (go.activeInTree) break;
            if (c is Behaviour b && b.IsLive) DisableBehaviour(b);
        }
        GiveBack(comps);
    }

    List<Component> TakeComponents(SceneObject go)
    {
        var list = componentLists.Count > 0 ? componentLists.Pop() : new List<Component>();
        list.AddRange(go.components);
        return list;
    }

    void GiveBack(List<Component> list)
    {
        list.Clear();
        componentLists.Push(list);
    }

    /// <summary>Creation and enable calls for a behaviour whose object is active.</summary>
    internal void BringUp(Behaviour b)
    {
        b.traits ??= BehaviourTraits.Of(b.GetType());
        if (b.life == ComponentLife.Attached)
        {
            b.life = ComponentLife.Created;
            SafeCall(b, "OnCreate", b.OnCreate);
            if (!b.SceneObject.activeInTree || b.IsRemoved) return;
        }
        if (b.Enabled && !b.IsLive) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        switch (b.life)
        {
            case ComponentLife.Attached: BringUp(b); return;
            case ComponentLife.Created: b.life = ComponentLife.StartPending; break;
            case ComponentLife.Paused: b.life = ComponentLife.Running; break;
            default: return; // already live, or removed
        }
        b.traits ??= BehaviourTraits.Of(b.GetType());
        var t = b.traits;
        if (t.Update) updateList.Add(b);
        if (t.OnStep) fixedList.Add(b);
        if (t.OnLateFrame) lateList.Add(b);
        if (t.OnGuiPass) guiList.Add(b);
        SafeCall(b, "OnEnable", b.OnEnable);
        if (b.life == ComponentLife.StartPending) pendingStart.Add(b);
    }

    internal void DisableBehaviour(Behaviour b)
    {
        switch (b.life)
        {
            case ComponentLife.StartPending: b.life = ComponentLife.Created; break;
            case ComponentLife.Running: b.life = ComponentLife.Paused; break;
            default: return;
        }
        updateList.Remove(b);
        fixedList.Remove(b);
        lateList.Remove(b);
        guiList.Remove(b);
        SafeCall(b, "OnDisable", b.OnDisable);
    }

    // ---- destroy ----

    internal void QueueDestroy(object target)
    {
        if (target is SceneObject go)
        {
            if (go.life is ObjectLife.Leaving or ObjectLife.Gone) return;
            go.life = ObjectLife.Leaving;
        }
        pendingDestroy.Add(target);
    }

    void ApplyDestroys()
    {
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            switch (pendingDestroy[i])
            {
                case SceneObject go: DestroyNow(go); break;
                case Component c: RemoveComponentNow(c); break;
            }
        }
        pendingDestroy.Clear();
    }

    internal void DestroyNow(SceneObject go)
    {
        if (go.IsDestroyed) return;
        // Disable first (the physics world drops bodies silently), then the destroy calls, children first.
        // The whole subtree is gone before any call, so nothing in it can be switched or moved back to life.
        MarkGone(go);
        RefreshActivation(go);
        CallDestroy(go);
        var parent = go.Transform.Parent;
        if (parent != null) parent.children.Remove(go.Transform);
        else
        {
            go.Scene?.roots.Remove(go);
            KeptScene.roots.Remove(go);
        }
    }

    static void MarkGone(SceneObject go)
    {
        go.life = ObjectLife.Gone;
        foreach (var child in go.Transform.children) MarkGone(child.SceneObject);
    }

    void CallDestroy(SceneObject go)
    {
        go.life = ObjectLife.Gone;
        foreach (var child in go.Transform.children.ToArray()) CallDestroy(child.SceneObject);
        // By index: an OnDestroy may add a component to its own object (it goes too, never created).
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b && b.IsCreated) SafeCall(b, "OnDestroy", b.OnDestroy);
            c.life = ComponentLife.Removed;
        }
    }

    void RemoveComponentNow(Component c)
    {
        if (c.IsRemoved) return;
        if (c is Behaviour b)
        {
            Scheduler.StopAll(b);
            DisableBehaviour(b);
            if (b.IsCreated) SafeCall(b, "OnDestroy", b.OnDestroy);
        }
        c.life = ComponentLife.Removed;
        c.SceneObject.components.Remove(c);
    }
}
