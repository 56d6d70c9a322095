/*
 * Finds the members of a type that a scene file can set and wraps their reflection calls in
 * getters and setters. Find scans a type on the first request for it and stores the result in a
 * shared dictionary under a lock; after that only the case-sensitive name lookup remains.
 */
using System.Reflection;

namespace Furrowfield.Engine;

/// <summary>A public field or settable property that a scene file can set.</summary>
internal sealed class FieldMember
{
    public required Type MemberType;
    public required Func<object, object?> Get;
    public required Action<object, object?> Set;
}

/// <summary>Public fields and settable properties of a type, by name, found once per type.</summary>
internal static class FieldCache
{
    /// <summary>
    /// An inner dictionary is completely filled before it is stored here and not changed
    /// afterwards, so Find reads it outside the lock.
    /// </summary>
    static readonly Dictionary<Type, Dictionary<string, FieldMember>> Cache = new();

    public static FieldMember? Find(Type type, string name)
    {
        Dictionary<string, FieldMember> members;
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out members!))
            {
                members = new Dictionary<string, FieldMember>(StringComparer.Ordinal);
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                {
                    if (f.IsInitOnly) continue;
                    var fi = f;
                    members[f.Name] = new FieldMember { MemberType = f.FieldType, Get = fi.GetValue, Set = fi.SetValue };
                }
                foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                {
                    // Skips indexers, properties without a public setter, and names a public field
                    // has already taken.
                    if (!p.CanWrite || p.SetMethod == null || !p.SetMethod.IsPublic || p.GetIndexParameters().Length > 0 || members.ContainsKey(p.Name)) continue;
                    var pi = p;
                    // A write-only property reads as null, so '+=' on one starts from an empty
                    // collection.
                    members[p.Name] = new FieldMember { MemberType = p.PropertyType, Get = o => pi.CanRead ? pi.GetValue(o) : null, Set = pi.SetValue };
                }
                Cache[type] = members;
            }
        }
        return members.TryGetValue(name, out var m) ? m : null;
    }
}
