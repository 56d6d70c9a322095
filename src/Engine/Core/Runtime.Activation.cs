namespace Furrowfield.Engine;

/// <summary>Bringing behaviours up and down as objects switch, move and go; destroys at the end of the frame.</summary>
public sealed partial class Runtime
{
    readonly List<Behaviour> pendingStart = new();
    readonly List<object> pendingDestroy = new();

    /// <summary>A new live root or child: bring up its behaviours if it is active.</summary>
    internal void Activate(SceneObject go) => RefreshActivation(go);

    /// <summary>Recomputes the in-hierarchy state of go and its descendants, calling enable/disable as needed.</summary>
    internal void RefreshActivation(SceneObject go)
    {
        var parent = go.Transform.Parent;
        bool parentActive = parent == null ? go.live && !go.destroyed : parent.SceneObject.activeInTree;
        Propagate(go, parentActive);
    }

    void Propagate(SceneObject go, bool parentActive)
    {
        if (go.Transform.Parent == null && !go.live) parentActive = false;
        bool now = parentActive && go.Active && !go.destroyed;
        if (now != go.activeInTree)
        {
            go.activeInTree = now;
            if (now) OnBecameActive(go);
            else OnBecameInactive(go);
        }
        // Read the state again: a behaviour may have switched its own object off in its creation or enable call.
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            Propagate(child.SceneObject, go.activeInTree);
            // A child that moved itself out (or elsewhere) in its own calls must not make us skip a sibling.
            if (i >= children.Count || children[i] != child)
            {
                int at = children.IndexOf(child);
                i = at < 0 ? i - 1 : at;
            }
        }
    }

    void OnBecameActive(SceneObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.removed)
            {
                BringUp(b);
                if (!go.activeInTree) return; // a behaviour deactivated its own object
            }
        }
    }

    void OnBecameInactive(SceneObject go)
    {
        Scheduler.StopAllOn(go);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.isEnabledLive) DisableBehaviour(b);
    }

    /// <summary>Creation and enable calls for a behaviour whose object is active.</summary>
    internal void BringUp(Behaviour b)
    {
        b.traits ??= BehaviourTraits.Of(b.GetType());
        if (!b.awoken)
        {
            b.awoken = true;
            SafeCall(b, "OnCreate", b.OnCreate);
            if (!b.SceneObject.activeInTree || b.removed) return;
        }
        if (b.Enabled && !b.isEnabledLive) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.isEnabledLive) return;
        b.traits ??= BehaviourTraits.Of(b.GetType());
        if (!b.awoken) { BringUp(b); return; }
        b.isEnabledLive = true;
        var t = b.traits;
        if (t.Update) updateList.Add(b);
        if (t.OnStep) fixedList.Add(b);
        if (t.OnLateFrame) lateList.Add(b);
        if (t.OnGuiPass) guiList.Add(b);
        SafeCall(b, "OnEnable", b.OnEnable);
        if (!b.started && !b.startQueued && b.isEnabledLive)
        {
            b.startQueued = true;
            pendingStart.Add(b);
        }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.isEnabledLive) return;
        b.isEnabledLive = false;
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
            if (go.destroyPending) return;
            go.destroyPending = true;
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
        if (go.destroyed) return;
        // Disable first (the physics world drops bodies silently), then the destroy calls, children first.
        go.destroyed = true;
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

    void CallDestroy(SceneObject go)
    {
        go.destroyed = true;
        foreach (var child in go.Transform.children.ToArray()) CallDestroy(child.SceneObject);
        // By index: an OnDestroy may add a component to its own object (it goes too, unawoken).
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b && b.awoken && !b.removed) SafeCall(b, "OnDestroy", b.OnDestroy);
            c.removed = true;
        }
    }

    void RemoveComponentNow(Component c)
    {
        if (c.removed) return;
        if (c is Behaviour b)
        {
            Scheduler.StopAll(b);
            if (b.isEnabledLive) DisableBehaviour(b);
            if (b.awoken) SafeCall(b, "OnDestroy", b.OnDestroy);
        }
        c.removed = true;
        c.SceneObject.components.Remove(c);
    }
}
