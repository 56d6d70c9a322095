/*
 * Resolves the text of an event binding once, at load time, into a target object, a component, a
 * method and an already converted argument. Bind splits the text into words, finds the target
 * through the shared value reader, then searches the target's components for a fitting method; on
 * failure it returns null with the error filled in.
 */
using System.Reflection;

namespace Furrowfield.Engine;

/// <summary>
/// Reads an event binding "@/Target [Type.]Method [argument]" from a scene file into the public method it calls
/// on a component of the target object.
/// </summary>
internal sealed class SceneEventBinder(SceneValueReader values)
{
    public EventBinding? Bind(string text, SceneObject holder, out string? error)
    {
        var words = SceneParser.Words(text);
        if (words.Count < 2 || !words[0].StartsWith('@'))
        {
            error = $"expected '@/Target [Type.]Method [argument]', found '{text}'";
            return null;
        }
        var target = values.Resolve(words[0][1..], holder);
        if (target == null) { error = $"reference to nothing: no object at {words[0][1..]}"; return null; }
        string methodName = words[1];
        string? typeName = null;
        // Splits at the last dot: "Door.Open" gives type "Door" and method "Open". A dot in first
        // place does not split, so the name keeps it.
        int dot = methodName.LastIndexOf('.');
        if (dot > 0) { typeName = methodName[..dot]; methodName = methodName[(dot + 1)..]; }
        bool hasArg = words.Count > 2;
        string argText = hasArg ? string.Join(' ', words.Skip(2)) : "";
        // More than one word after the method is accepted only when the argument opens with a
        // quote.
        if (words.Count > 3 && !argText.StartsWith('"')) { error = $"an event takes at most one argument, found '{argText}'"; return null; }

        foreach (var comp in target.components)
        {
            // Compares the exact runtime class name, so naming a base class does not match a
            // derived component.
            if (typeName != null && comp.GetType().Name != typeName) continue;
            foreach (var m in comp.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != methodName || m.ReturnType != typeof(void)) continue;
                var ps = m.GetParameters();
                if (!hasArg && ps.Length == 0) { error = null; return new EventBinding(target, comp, m, null, false); }
                // The parameter type picks the overload: one that cannot take the text is passed
                // over and its conversion error dropped, leaving the general message below if
                // nothing fits. References in the argument are resolved for the holder, not the
                // target.
                if (hasArg && ps.Length == 1 && values.TryConvert(argText, ps[0].ParameterType, holder, out var arg, out _)
                    && IsBindableArgument(ps[0].ParameterType))
                {
                    error = null;
                    return new EventBinding(target, comp, m, arg, true);
                }
            }
        }
        string shape = hasArg ? $"({argText})" : "()";
        error = $"no public method {(typeName != null ? typeName + "." : "")}{methodName}{shape} on {target.Path} that takes {(hasArg ? "that argument" : "no argument")}";
        return null;
    }

    /// <summary>The argument kinds an event can carry from a scene file.</summary>
    static bool IsBindableArgument(Type t) =>
        t == typeof(int) || t == typeof(string) || t == typeof(float) || t == typeof(bool)
        || t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);
}
