using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent, with ordered children.</summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = new();

    /// <summary>Bumped on every change of this transform (not its parents); lets systems notice code moves.</summary>
    public int Version { get; private set; }

    // Change stamps come from one growing counter, so the newest stamp up a chain changes whenever any
    // transform in it changes or the chain itself is re-linked (a sum of counts could come out the same).
    // A change only marks the stamp stale; a fresh one is drawn when someone reads the chain.
    static long lastStamp;
    long stamp;
    bool stampStale;

    /// <summary>The newest change stamp of this transform and its parents.</summary>
    internal long ChainStamp
    {
        get
        {
            long s = 0;
            for (var p = this; p != null; p = p.parent)
            {
                if (p.stampStale)
                {
                    p.stampStale = false;
                    p.stamp = Interlocked.Increment(ref lastStamp);
                }
                if (p.stamp > s) s = p.stamp;
            }
            return s;
        }
    }

    void Changed()
    {
        Version++;
        stampStale = true;
    }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set { localPosition = parent == null ? value : parent.InverseTransformPoint(value); Changed(); }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set
        {
            localRotation = parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            Changed();
        }
    }

    /// <summary>World Euler angles in degrees, each reported in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row-vector convention: v' = v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent == null ? local : local * parent.LocalToWorldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        var world = Vector3.Transform(p * localScale, localRotation) + localPosition;
        return parent == null ? world : parent.TransformPoint(world);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (parent != null) p = parent.InverseTransformPoint(p);
        var local = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(local.X, localScale.X), Div(local.Y, localScale.Y), Div(local.Z, localScale.Z));
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
        => Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Turns so that forward points at the target, keeping world up as up where it can.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Rotates by an angle in degrees about an axis given in local (Self) or world space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * FloatMath.Deg2Rad);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates by Euler angles in degrees (Z, then X, then Y).</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * FloatMath.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // A destroyed object stays where it went down (an OnDestroy may try to rescue it).
        if (newParent == parent || SceneObject.IsDestroyed) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"{SceneObject.Path} cannot become a child of its own descendant");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        var go = SceneObject;
        if (parent != null) parent.children.Remove(this);
        else go.Scene?.roots.Remove(go);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            go.Scene = newParent.SceneObject.Scene;
        }
        else
        {
            go.Scene ??= Runtime.Current?.ActiveScene;
            go.Scene?.roots.Add(go);
        }
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Changed();
        Runtime.Current?.RefreshActivation(go);
    }

    /// <summary>Hooks a freshly built object under its parent while a scene file is read (nothing is live yet).</summary>
    internal void SetParentForLoad(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        Changed();
    }

    /// <summary>Finds a descendant by a relative path such as "Body/Wheel".</summary>
    public Transform? Find(string relativePath)
    {
        var t = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            if (part == "..") next = t.parent;
            else if (part != ".")
            {
                foreach (var c in t.children)
                    if (c.SceneObject.Name == part) { next = c; break; }
            }
            else next = t;
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? SceneObject.Scene?.roots.IndexOf(SceneObject) ?? 0;
}

/// <summary>Euler conversions: degrees, applied Z then X then Y.</summary>
public static class EulerMath
{
    public static Quaternion FromEuler(Vector3 deg) => FromEuler(deg.X, deg.Y, deg.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * FloatMath.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * FloatMath.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * FloatMath.Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries of q for the Y * X * Z order.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Gimbal lock: fold roll into yaw.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * FloatMath.Rad2Deg), Wrap(y * FloatMath.Rad2Deg), Wrap(z * FloatMath.Rad2Deg));
    }

    static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 360f - 1e-4f) deg = 0f;
        return deg;
    }

    /// <summary>Rotation whose forward (+Z) is along dir and whose up is as close to up as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns are the images of the local axes; System.Numerics uses row vectors so they go in rows.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
