/*
 * Stores the handlers of a UI event and runs them on request: bindings first, through reflection,
 * then plain listeners, each group in the order added. Invoke calls them on the caller's thread.
 * An exception thrown inside a handler is logged and the next handler still runs.
 */
using System.Reflection;

namespace Furrowfield.Engine;

/// <summary>One handler bound in a scene file: a public method of a component on a target object, with an optional argument.</summary>
public sealed class EventBinding
{
    public SceneObject Target { get; }
    public Component Component { get; }
    public MethodInfo Method { get; }
    public object? Argument { get; }
    /// <summary>
    /// Tells a bound null argument apart from no argument, which Argument alone cannot show.
    /// </summary>
    public bool HasArgument { get; }

    public EventBinding(SceneObject target, Component component, MethodInfo method, object? argument, bool hasArgument)
    {
        Target = target; Component = component; Method = method; Argument = argument; HasArgument = hasArgument;
    }

    public override string ToString() => $"{Target.Path} {Component.GetType().Name}.{Method.Name}{(HasArgument ? " " + Argument : "")}";
}

/// <summary>A UI event (button press, slider press or release, toggle change) with its bound handlers.</summary>
public sealed class UIEvent
{
    readonly List<EventBinding> bindings = new();
    readonly List<Action> listeners = new();

    public IReadOnlyList<EventBinding> Bindings => bindings;

    public void AddBinding(EventBinding binding) => bindings.Add(binding);
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    /// <summary>
    /// Bindings stay in place.
    /// </summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var b in bindings.ToArray())
        {
            // Checked at each turn, since an earlier handler may have destroyed this target.
            if (b.Target.IsDestroyed || b.Component.IsDestroyed) continue;
            try
            {
                b.Method.Invoke(b.Component, b.HasArgument ? [b.Argument] : null);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the handler threw, so the inner exception names the real
                // fault.
                var inner = e.InnerException ?? e;
                Log.Error($"{b.Target.Path}: {b.Component.GetType().Name}.{b.Method.Name}: {inner.GetType().Name}: {inner.Message}");
            }
        }
        // Copied only after the bindings ran, so a listener they added is called this time; one
        // added by a listener waits for the next Invoke.
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UI event listener: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
