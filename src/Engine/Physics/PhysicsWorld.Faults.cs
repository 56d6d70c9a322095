using System.Numerics;

namespace Furrowfield.Engine;

// A physics step that throws: name the body that broke it, take that body out, and let the frame go on.
public sealed partial class PhysicsWorld
{
    int unnamedFaults;

    /// <summary>
    /// Called by the runtime when <see cref="PhysicsStep"/> threw. Logs one error line naming each body whose state
    /// is no longer a number (or whose object moved out of the world) and switches that body off; a fault no body
    /// explains is logged once, and the bodies stay as they are.
    /// </summary>
    internal void StepFault(Exception e)
    {
        string what = e.GetType().Name + ": " + e.Message;
        var broken = new List<PhysicsBody>();
        foreach (var rb in bodies)
            if (IsBroken(rb)) broken.Add(rb);
        if (broken.Count == 0)
        {
            if (unnamedFaults++ == 0)
                Log.Error($"physics step {stepIndex}: {what} (no body is out of bounds; later faults like it are not logged)");
            return;
        }
        foreach (var rb in broken) SwitchOff(rb, what);
    }

    /// <summary>
    /// Called by the runtime after each step that did not throw: a body whose state stopped being a number (a
    /// behaviour set a NaN velocity, say) is named and switched off before the NaN spreads through its contacts.
    /// </summary>
    internal void CheckBodies()
    {
        List<PhysicsBody>? broken = null;
        foreach (var rb in bodies)
            if (IsBroken(rb)) (broken ??= new()).Add(rb);
        if (broken == null) return;
        foreach (var rb in broken) SwitchOff(rb, "its position or speed is no longer a number");
    }

    void SwitchOff(PhysicsBody rb, string what)
    {
        Log.Error($"physics step {stepIndex}: body {rb.SceneObject.Path}: {what}; the body is switched off");
        rb.Enabled = false;
        var t = rb.Transform;
        // An object whose place is no longer a number goes back to the origin, so drawing and triggers never meet NaN.
        if (!Finite(t.Position)) t.Position = Vector3.Zero;
        if (!Finite(t.Rotation)) t.Rotation = Quaternion.Identity;
    }

    static bool IsBroken(PhysicsBody rb)
    {
        var t = rb.Transform;
        if (!Finite(t.Position) || !Finite(t.Rotation) || !Finite(t.LossyScale)) return true;
        if (!Finite(rb.CenterOfMass) || !float.IsFinite(rb.Mass)) return true;
        var b = rb.body;
        if (b == null) return false;
        return !Finite((Vector3)b.Position) || !Finite((Vector3)b.Velocity) || !Finite((Vector3)b.AngularVelocity) || !Finite((Quaternion)b.Orientation);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.LengthSquared() < 1e16f;

    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
