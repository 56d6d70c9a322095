using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>
/// The sane range of each number a scene file sets. Every number must be finite and within ±1e9; the fields the
/// physics step and the transforms build on (sizes, radii, masses, scales, positions, surfaces) have narrower
/// ranges of their own, so a typo becomes a fault of its line instead of a crash inside the physics library.
/// </summary>
internal static class SceneValueLimits
{
    /// <summary>Beyond this a float has lost all its fraction digits: no field of ours means such a number.</summary>
    public const double AnyNumber = 1e9;
    /// <summary>Farthest a position may lie from the origin along an axis, in metres.</summary>
    public const float World = 1e5f;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>One field's range: a check of the value, null when it fits, else what is wrong.</summary>
    delegate string? Rule(object value);

    static readonly Dictionary<(Type, string), Rule> Rules = new()
    {
        [(typeof(Transform), "LocalPosition")] = Coordinates,
        [(typeof(Transform), "Position")] = Coordinates,
        [(typeof(Transform), "LocalEulerAngles")] = Angles,
        [(typeof(Transform), "EulerAngles")] = Angles,
        [(typeof(Transform), "LocalScale")] = Scale,
        [(typeof(Collider), "Center")] = Coordinates,
        [(typeof(BoxCollider), "Size")] = v => EachAxis(v, 1e-4f, World, "a size"),
        [(typeof(TerrainCollider), "Size")] = v => EachAxis(v, 1e-4f, World, "a size"),
        [(typeof(TerrainCollider), "Resolution")] = v => Between(v, 2, 4096, "the resolution"),
        [(typeof(SphereCollider), "Radius")] = v => Between(v, 1e-4, World, "a radius"),
        [(typeof(CapsuleCollider), "Radius")] = v => Between(v, 1e-4, World, "a radius"),
        [(typeof(CapsuleCollider), "Height")] = v => Between(v, 1e-4, World, "a height"),
        [(typeof(PhysicsBody), "Mass")] = v => Between(v, 1e-3, 1e7, "a mass in kilograms"),
        [(typeof(PhysicsBody), "CenterOfMass")] = v => EachAxis(v, -1e4f, 1e4f, "a centre of mass"),
        [(typeof(PhysicsBody), "Drag")] = v => Between(v, 0, 1e4, "a drag"),
        [(typeof(PhysicsBody), "AngularDrag")] = v => Between(v, 0, 1e4, "a drag"),
        [(typeof(PhysicsBody), "Velocity")] = v => EachAxis(v, -1e4f, 1e4f, "a speed in metres per second"),
        [(typeof(PhysicsBody), "AngularVelocity")] = v => EachAxis(v, -1e4f, 1e4f, "a turning speed"),
        [(typeof(PhysicsMaterial), "Friction")] = v => Between(v, 0, 100, "a friction"),
        [(typeof(PhysicsMaterial), "Bounciness")] = v => Between(v, 0, 1, "a bounciness"),
        [(typeof(PhysicsWheel), "Radius")] = v => Between(v, 1e-3, 1e3, "a wheel radius"),
        [(typeof(PhysicsWheel), "Mass")] = v => Between(v, 1e-3, 1e6, "a wheel mass"),
        [(typeof(PhysicsWheel), "SuspensionDistance")] = v => Between(v, 0, 1e3, "a suspension travel"),
        [(typeof(PhysicsWheel), "Spring")] = v => Between(v, 0, 1e9, "a spring rate"),
        [(typeof(PhysicsWheel), "Damper")] = v => Between(v, 0, 1e9, "a damper rate"),
        [(typeof(PhysicsWheel), "ForwardFriction")] = v => Between(v, 0, 100, "a friction"),
        [(typeof(PhysicsWheel), "SidewaysFriction")] = v => Between(v, 0, 100, "a friction"),
        [(typeof(PhysicsWheel), "SidewaysStiffness")] = v => Between(v, 0, 1e4, "a stiffness"),
        [(typeof(BallJoint), "Length")] = v => Between(v, 0, World, "a length"),
        // Counts that size what is allocated or drawn: absurd ones would cost the memory, not just look odd.
        [(typeof(ParticleEmitter), "MaxParticles")] = v => Between(v, 0, 100000, "a particle count"),
        [(typeof(Terrain), "Resolution")] = v => Between(v, 2, 4097, "the resolution"),
        [(typeof(Graphic), "FontSize")] = v => Between(v, 1, 1000, "a font size"),
        [(typeof(HingeJoint), "Axis")] = v => v is Vector3 a && a.LengthSquared() < 1e-8f ? "an axis needs a direction (not 0 0 0)" : null,
    };

    /// <summary>What is wrong with the value of <paramref name="owner"/>.<paramref name="member"/>, or null when it is sane.</summary>
    public static string? Check(Type owner, string member, object? value, string text)
    {
        if (value == null) return null;
        var general = Finite(value, text);
        if (general != null) return general;
        for (var t = owner; t != null && t != typeof(object); t = t.BaseType)
            if (Rules.TryGetValue((t, member), out var rule))
                return rule(value);
        return Magnitude(value);
    }

    /// <summary>One item added to a list field with '+='.</summary>
    public static string? CheckItem(object? item, string text) => item == null ? null : Finite(item, text) ?? Magnitude(item);

    /// <summary>An object's "position" line.</summary>
    public static string? CheckPosition(Vector3 v, string text) => Finite(v, text) ?? Coordinates(v);

    /// <summary>An object's "rotation" line, three angles in degrees.</summary>
    public static string? CheckRotation(Vector3 v, string text) => Finite(v, text) ?? Angles(v);

    /// <summary>An object's "scale" line.</summary>
    public static string? CheckScale(Vector3 v, string text) => Finite(v, text) ?? Scale(v);

    /// <summary>Every number inside a value (vectors, colours, lists included) is finite.</summary>
    static string? Finite(object value, string text)
    {
        var wrong = Finite(value);
        if (wrong == null) return null;
        // "1e39" reads as infinity: say what the line said, not what the float became.
        return wrong == NotFinite ? $"expected finite numbers, found '{text}'" : wrong;
    }

    const string NotFinite = "not finite";

    static string? Finite(object value) => EachNumber(value, x => double.IsFinite(x) ? null : NotFinite);

    /// <summary>Within ±1e9, for the fields without a range of their own.</summary>
    static string? Magnitude(object value) =>
        EachNumber(value, x => Math.Abs(x) > AnyNumber ? $"{Show(x)} is out of range (at most 1e9 either way)" : null);

    static string? EachNumber(object value, Func<double, string?> Number)
    {
        switch (value)
        {
            case float f: return Number(f);
            case double d: return Number(d);
            case Vector2 v: return Number(v.X) ?? Number(v.Y);
            case Vector3 v: return Number(v.X) ?? Number(v.Y) ?? Number(v.Z);
            case Vector4 v: return Number(v.X) ?? Number(v.Y) ?? Number(v.Z) ?? Number(v.W);
            case Quaternion q: return Number(q.X) ?? Number(q.Y) ?? Number(q.Z) ?? Number(q.W);
            case Rect r: return Number(r.X) ?? Number(r.Y) ?? Number(r.Width) ?? Number(r.Height);
            case string: return null;
            case IEnumerable items:
                int i = 0;
                foreach (var item in items)
                {
                    if (item != null && EachNumber(item, Number) is { } e) return e == NotFinite ? e : $"item {i}: {e}";
                    i++;
                }
                return null;
        }
        return null;
    }

    static string? Coordinates(object value) => EachAxis(value, -World, World, "a position");

    static string? Angles(object value) => EachAxis(value, -36000f, 36000f, "an angle in degrees");

    static string? Scale(object value)
    {
        if (value is not Vector3 v) return null;
        foreach (float x in new[] { v.X, v.Y, v.Z })
        {
            if (x == 0) return "a scale needs every axis non-zero (found 0)";
            if (Math.Abs(x) < 1e-4f || Math.Abs(x) > 1e4f) return $"{Show(x)} is out of range for a scale (1e-4 to 1e4 either way)";
        }
        return null;
    }

    static string? EachAxis(object value, float min, float max, string what)
    {
        if (value is not Vector3 v) return null;
        foreach (float x in new[] { v.X, v.Y, v.Z })
            if (!(x >= min && x <= max)) return $"{Show(x)} is out of range for {what} ({Show(min)} to {Show(max)})";
        return null;
    }

    static string? Between(object value, double min, double max, string what)
    {
        double x = value switch
        {
            float f => f,
            double d => d,
            int i => i,
            long l => l,
            _ => double.NaN,
        };
        if (double.IsNaN(x)) return null;
        // Limits are written as doubles; a float field holds the same limit a hair off it.
        if (value is float) { min = (float)min; max = (float)max; }
        return x >= min && x <= max ? null : $"{Show(x)} is out of range for {what} ({Show(min)} to {Show(max)})";
    }

    static string Show(double x)
    {
        double a = Math.Abs(x);
        return a != 0 && (a >= 1e6 || a < 1e-3) ? x.ToString("0.#####e+0", Inv) : x.ToString("0.######", Inv);
    }
}
