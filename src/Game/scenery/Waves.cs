using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>A water surface: the mesh's vertex heights swing on a sine of time and position plus a little noise.</summary>
public class Waves : Behaviour
{
    public float scale = 10f;
    public float speed = 1f;
    public float power = 0.3f;
    public Mesh? mesh;
    public Vector3[]? height;
    Vector3[]? moved;

    protected override void OnCreate()
    {
        mesh = GetComponent<MeshFilter>()?.Mesh;
        mesh?.MarkDynamic();
    }

    protected override void Update()
    {
        if (mesh == null) return;
        height ??= mesh.Vertices;
        if (moved == null || moved.Length != height.Length) moved = new Vector3[height.Length];
        float t = (float)Time.GameTime;
        Wave(height, moved, t, scale, speed, power);
        mesh.SetVertices(moved);
        mesh.RecalculateNormals();
    }

    /// <summary>One frame of the surface: the base vertices moved for game time t.</summary>
    public static void Wave(ReadOnlySpan<Vector3> bases, Span<Vector3> into, float t, float scale, float speed, float power)
    {
        float drift = MathF.Sin(t * 0.1f);
        for (int k = 0; k < bases.Length; k++)
        {
            var b = bases[k];
            float y = b.Y + MathF.Sin(t * speed + b.X + b.Y + b.Z) * scale + FloatMath.PerlinNoise(b.X, b.Y + drift) * power;
            into[k] = new Vector3(b.X, y, b.Z);
        }
    }
}
