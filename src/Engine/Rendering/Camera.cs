using System.Numerics;

namespace Furrowfield.Engine;

public enum CameraClearFlags { Skybox, SolidColor }

/// <summary>
/// A perspective camera looking along its forward axis (+Z of its object). The enabled camera with the highest
/// depth draws the 3D view. Screen points are pixels from the top-left of the window, y down.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Among several enabled cameras the highest depth draws.</summary>
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    protected internal override void OnEnable() => RenderRegistry.Cameras.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Cameras, this);

    /// <summary>The enabled camera tagged "MainCamera", else the one that draws.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderRegistry.Cameras)
                if (c.HasTag("MainCamera")) return c;
            return Active;
        }
    }

    /// <summary>The camera that draws the 3D view: highest depth, the later enabled on a tie.</summary>
    public static Camera? Active
    {
        get
        {
            Camera? best = null;
            foreach (var c in RenderRegistry.Cameras)
                if (best == null || c.Depth >= best.Depth) best = c;
            return best;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Cameras;

    public float Aspect => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 16f / 9f;

    /// <summary>World to camera space: x right, y up, z forward (left-handed, like the world).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>
    /// Camera space to clip space. The z flip turns the left-handed camera space into the right-handed one the
    /// GPU expects without mirroring x, so +X stays on the right; triangle winding flips with it (the renderer
    /// culls the other face).
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            float ys = 1f / MathF.Tan(FieldOfView * FloatMath.Deg2Rad / 2f);
            float xs = ys / Aspect;
            // Row-vector form of the usual OpenGL perspective applied to (x, y, -z).
            return new Matrix4x4(
                xs, 0, 0, 0,
                0, ys, 0, 0,
                0, 0, -(f + n) / (n - f), 1,
                0, 0, 2 * f * n / (n - f), 0);
        }
    }

    /// <summary>The ray from the camera through a screen point (pixels, y down); it starts on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float nx = 2f * screen.X / w - 1f, ny = 1f - 2f * screen.Y / h;
        float tan = MathF.Tan(FieldOfView * FloatMath.Deg2Rad / 2f);
        var local = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var t = Transform;
        var dir = Vector3.Transform(local, t.Rotation);
        return new Ray(t.Position + dir * NearClipPlane, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>Screen pixels (y down) of a world point; z is the distance along the view axis (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float tan = MathF.Tan(FieldOfView * FloatMath.Deg2Rad / 2f);
        float z = Math.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        float nx = c.X / (z * tan * Aspect), ny = c.Y / (z * tan);
        return new Vector3((nx + 1f) * 0.5f * Screen.Width, (1f - ny) * 0.5f * Screen.Height, c.Z);
    }
}
