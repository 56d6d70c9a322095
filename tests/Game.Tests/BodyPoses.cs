using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game.Tests;

/// <summary>Where every body of a run's scene is, as one number: runs that agree on it agree to the bit.</summary>
public static class BodyPoses
{
    /// <summary>A hash of the position, turn and speeds of every body in the active scene, and how many bodies there are.</summary>
    public static (ulong Hash, int Bodies) Of(Runtime rt)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f) { h ^= (uint)BitConverter.SingleToInt32Bits(f); h *= 1099511628211UL; }
        void MixV(Vector3 v) { Mix(v.X); Mix(v.Y); Mix(v.Z); }
        int bodies = 0;
        foreach (var root in rt.ActiveScene.Roots)
            foreach (var b in root.GetComponentsInChildren<PhysicsBody>(true))
            {
                bodies++;
                MixV(b.Transform.Position);
                var q = b.Transform.Rotation;
                Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
                MixV(b.Velocity);
                MixV(b.AngularVelocity);
            }
        return (h, bodies);
    }
}
