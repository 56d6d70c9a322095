/*
 * Gives components their engine callbacks, and does the reflection needed to call methods by name
 * and to learn which callbacks a type overrides. A change of Enabled is passed to the current
 * Runtime, while liveness is read from the life state and not from the flag. Sequences and delayed
 * invokes both end up in the runtime's Scheduler; those given by name go through MethodCache
 * first. Trigger events walk the target's components and consult BehaviourTraits to skip types
 * without the matching handler. The lookup caches are static, keyed by type and filled under a
 * lock.
 */
using System.Collections;
using System.Reflection;

namespace Furrowfield.Engine;

/// <summary>
/// A component the frame loop calls: creation (OnCreate), enable, disable, start, per frame, per physics step,
/// late per frame, the GUI pass and trigger calls. Game behaviours and engine components derive from it.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    // Place in each frame call's list (-1: not in it) and the last pass of that list that called it.
    internal readonly int[] slots = [-1, -1, -1, -1];
    internal readonly int[] lastPass = new int[4];
    /// <summary>
    /// Must be set before the behaviour goes live: SendTrigger reads it without a null check.
    /// </summary>
    internal BehaviourTraits? traits;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            var rt = Runtime.Current;
            // The flag is already stored here, so with no runtime, or on a removed or inactive
            // object, only the enable or disable call is skipped.
            if (rt == null || IsRemoved || !SceneObject.ActiveInTree) return;
            if (value) rt.EnableBehaviour(this);
            else rt.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive;

    /// <summary>OnEnable has run and OnDisable not since.</summary>
    internal bool IsLive => life is ComponentLife.StartPending or ComponentLife.Running;

    /// <summary>OnCreate has run and the behaviour is still on its object.</summary>
    internal bool IsCreated => life is not (ComponentLife.Attached or ComponentLife.Removed);

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnStep() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnGuiPass() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnVolumeEnter(Collider other) { }
    protected internal virtual void OnVolumeStay(Collider other) { }
    protected internal virtual void OnVolumeLeave(Collider other) { }

    // ---- timed sequences ----

    public TimedSequence StartSequence(IEnumerator routine) => RuntimeOrThrow().Scheduler.Start(this, routine, null);

    /// <summary>Starts the named iterator method of this behaviour; logs and returns null if there is none.</summary>
    public TimedSequence? StartSequence(string methodName) => StartNamed(methodName, false, null);

    public TimedSequence? StartSequence(string methodName, object? argument) => StartNamed(methodName, true, argument);

    /// <summary>
    /// hasArg is separate from arg because null is a valid argument: StartSequence("Blink", null)
    /// looks for a Blink with one parameter, StartSequence("Blink") for one with none.
    /// </summary>
    TimedSequence? StartNamed(string methodName, bool hasArg, object? arg)
    {
        var method = MethodCache.FindRoutine(GetType(), methodName, hasArg);
        if (method == null)
        {
            Log.Error($"{SceneObject.Path}: {GetType().Name} has no timed sequence {methodName}({(hasArg ? "argument" : "")})");
            return null;
        }
        IEnumerator routine;
        try
        {
            // For an iterator method this call only creates the enumerator. Its body runs when the
            // enumerator is advanced, so an exception thrown in the body does not reach the catch
            // below.
            routine = (IEnumerator)method.Invoke(this, hasArg ? [arg] : null)!;
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException)
        {
            // ArgumentException: the argument does not fit the method's parameter.
            var inner = e.InnerException ?? e;
            Log.Error($"{SceneObject.Path}: {GetType().Name}.{methodName}: {inner.GetType().Name}: {inner.Message}");
            return null;
        }
        // The name travels with the routine because StopSequence(string) asks the scheduler by
        // name; the overload that takes an enumerator passes null instead.
        return RuntimeOrThrow().Scheduler.Start(this, routine, methodName);
    }

    /// <summary>
    /// With no runtime the stop calls do nothing, whereas the start calls throw through
    /// RuntimeOrThrow.
    /// </summary>
    public void StopSequence(string methodName) => Runtime.Current?.Scheduler.StopByName(this, methodName);
    public void StopSequence(TimedSequence? routine) { if (routine != null) Runtime.Current?.Scheduler.Stop(routine); }
    public void StopSequence(IEnumerator routine) => Runtime.Current?.Scheduler.StopByRoutine(this, routine);
    public void StopAllSequences() => Runtime.Current?.Scheduler.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a number of game seconds.</summary>
    public void Invoke(string methodName, float gameSeconds)
    {
        var method = MethodCache.FindAction(GetType(), methodName);
        if (method == null)
        {
            Log.Error($"{SceneObject.Path}: {GetType().Name} has no method {methodName}()");
            return;
        }
        // The prefix keeps delayed calls apart from named sequences: Invoke("Ring", 2) is
        // registered as "invoke:Ring", not "Ring".
        RuntimeOrThrow().Scheduler.Start(this, InvokeLater(method, gameSeconds), "invoke:" + methodName);
    }

    public void CancelInvoke() => Runtime.Current?.Scheduler.StopInvokes(this);

    IEnumerator InvokeLater(MethodInfo method, float seconds)
    {
        yield return new WaitGameSeconds(seconds);
        // Reflection wraps whatever the method throws, so the inner exception is unwrapped and
        // reported under the method's own name.
        try { method.Invoke(this, null); }
        catch (TargetInvocationException e) { Runtime.ReportFault(this, method.Name, e.InnerException ?? e); }
    }

    static Runtime RuntimeOrThrow() => Runtime.Current ?? throw new InvalidOperationException("no runtime is running");

    // ---- trigger delivery, used by the physics world ----

    internal static void SendTriggerEnter(SceneObject target, Collider other) => SendTrigger(target, other, 0);
    internal static void SendTriggerStay(SceneObject target, Collider other) => SendTrigger(target, other, 1);
    internal static void SendTriggerExit(SceneObject target, Collider other) => SendTrigger(target, other, 2);

    /// <summary>
    /// kind is 0 for enter, 1 for stay and 2 for leave; the flag tests, the calls and the fault
    /// names below must agree on it.
    /// </summary>
    static void SendTrigger(SceneObject target, Collider other, int kind)
    {
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            // Tested at each component's turn, so one that an earlier handler disabled during this
            // delivery is passed over.
            if (list[i] is not Behaviour b || !b.IsLive) continue;
            var t = b.traits!;
            if (kind == 0 && !t.TriggerEnter || kind == 1 && !t.TriggerStay || kind == 2 && !t.TriggerExit) continue;
            try
            {
                if (kind == 0) b.OnVolumeEnter(other);
                else if (kind == 1) b.OnVolumeStay(other);
                else b.OnVolumeLeave(other);
            }
            catch (Exception e)
            {
                // The fault is reported inside the loop, so one failing handler does not keep the
                // event from the remaining components.
                Runtime.ReportFault(b, kind == 0 ? "OnVolumeEnter" : kind == 1 ? "OnVolumeStay" : "OnVolumeLeave", e);
            }
        }
    }
}

/// <summary>Which frame calls a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTraits
{
    public bool Update, OnStep, OnLateFrame, OnGuiPass, TriggerEnter, TriggerStay, TriggerExit;

    static readonly Dictionary<Type, BehaviourTraits> Cache = new();

    public static BehaviourTraits Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var t)) return t;
            t = new BehaviourTraits
            {
                Update = Overrides(type, nameof(Behaviour.Update)),
                OnStep = Overrides(type, nameof(Behaviour.OnStep)),
                OnLateFrame = Overrides(type, nameof(Behaviour.OnLateFrame)),
                OnGuiPass = Overrides(type, nameof(Behaviour.OnGuiPass)),
                TriggerEnter = Overrides(type, nameof(Behaviour.OnVolumeEnter), typeof(Collider)),
                TriggerStay = Overrides(type, nameof(Behaviour.OnVolumeStay), typeof(Collider)),
                TriggerExit = Overrides(type, nameof(Behaviour.OnVolumeLeave), typeof(Collider)),
            };
            Cache[type] = t;
            return t;
        }
    }

    /// <summary>
    /// GetMethod also returns inherited methods, so if A overrides Update and B derives from A
    /// without its own, the lookup on B finds A's version and yields true.
    /// </summary>
    static bool Overrides(Type type, string name, params Type[] parameters)
    {
        // Look up by signature: a helper of the same name with other parameters is not the frame call.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // The base definition of an override leads back to Behaviour, while a method declared with
        // "new" is its own base definition and does not count. The last test rules out the empty
        // virtual itself.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Methods found by name on behaviour types, resolved once.</summary>
internal static class MethodCache
{
    /// <summary>
    /// A null value records a failed lookup, so a wrong name is searched for once per key and then
    /// answered from the cache.
    /// </summary>
    static readonly Dictionary<(Type, string, bool), MethodInfo?> Routines = new();
    static readonly Dictionary<(Type, string), MethodInfo?> Actions = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Only the number of parameters is matched, not their type; an argument that does not fit
    /// shows up as the ArgumentException caught in StartNamed.
    /// </summary>
    public static MethodInfo? FindRoutine(Type type, string name, bool oneArg)
    {
        lock (Routines)
        {
            if (Routines.TryGetValue((type, name, oneArg), out var m)) return m;
            m = null;
            // Goes from the derived type up through its bases one level at a time, because
            // GetMethods on a derived type leaves out private methods of its bases. The most
            // derived match wins.
            for (var t = type; t != null && m == null; t = t.BaseType)
                foreach (var candidate in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (candidate.Name == name && typeof(IEnumerator).IsAssignableFrom(candidate.ReturnType)
                        && candidate.GetParameters().Length == (oneArg ? 1 : 0)) { m = candidate; break; }
            Routines[(type, name, oneArg)] = m;
            return m;
        }
    }

    /// <summary>
    /// Same walk as FindRoutine, but it accepts any return type and only methods without
    /// parameters.
    /// </summary>
    public static MethodInfo? FindAction(Type type, string name)
    {
        lock (Actions)
        {
            if (Actions.TryGetValue((type, name), out var m)) return m;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
                foreach (var candidate in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (candidate.Name == name && candidate.GetParameters().Length == 0) { m = candidate; break; }
            Actions[(type, name)] = m;
            return m;
        }
    }
}
