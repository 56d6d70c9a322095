/*
 * Checks the camera's mapping between world points, screen pixels and rays, its depth range, and
 * how the active and main cameras are chosen. MakeCamera builds a runtime with a given screen size
 * and keeps it in a field; xUnit creates a new instance for each test case and disposes it
 * afterwards, which ends that runtime. The last test builds its own runtime instead.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Stays null in the test that never calls MakeCamera, which is why Dispose checks for null.
    /// </summary>
    Runtime? runtime;

    public void Dispose() => runtime?.Dispose();

    Camera MakeCamera(int w, int h, Vector3 position, Vector3 euler, float fov = 60)
    {
        // The screen size goes in through the runtime's options, so the runtime must exist before
        // the camera is used.
        runtime = new Runtime(new RuntimeOptions { ScreenWidth = w, ScreenHeight = h });
        var go = new SceneObject("Cam");
        go.Transform.Position = position;
        go.Transform.Rotation = EulerMath.FromEuler(euler);
        var c = go.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Plus_x_shows_on_the_right_and_plus_y_at_the_top(int w, int h)
    {
        var cam = MakeCamera(w, h, Vector3.Zero, Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(w / 2f, ahead.X, 2);
        Assert.Equal(h / 2f, ahead.Y, 2);
        Assert.True(right.X > w / 2f);
        // Screen Y grows downwards, so a point higher in the world has a smaller Y.
        Assert.True(up.Y < h / 2f);
        // Z carries the distance ahead of the camera in world units, not a normalised depth.
        Assert.Equal(10f, ahead.Z, 3);
    }

    /// <summary>
    /// Each row is screen width, screen height, pixel x, pixel y and the camera's Euler angles in
    /// degrees. The rows include two opposite screen corners and an exact centre.
    /// </summary>
    public static TheoryData<int, int, float, float, Vector3> Rays => new()
    {
        { 1280, 720, 0, 0, new Vector3(15, 45, 0) },
        { 1280, 720, 1279, 719, new Vector3(-10, 200, 5) },
        { 1920, 1080, 300, 900, new Vector3(30, 0, 0) },
        { 800, 600, 640, 120, new Vector3(0, 90, 0) },
        { 800, 600, 400, 300, new Vector3(0, 0, 0) },
    };

    [Theory, MemberData(nameof(Rays))]
    public void A_ray_through_a_pixel_lands_on_that_pixel(int w, int h, float x, float y, Vector3 euler)
    {
        var cam = MakeCamera(w, h, new Vector3(1, 5, -3), euler, 55);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // Points on one ray must share a pixel whatever their distance, so a near, a middle and a
        // far one are projected back.
        foreach (float d in new[] { 1f, 10f, 250f })
        {
            var p = cam.WorldToScreenPoint(ray.GetPoint(d));
            Assert.Equal(x, p.X, 1);
            Assert.Equal(y, p.Y, 1);
            Assert.True(p.Z > 0);
        }
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void The_middle_of_the_screen_looks_along_forward_and_yaw_90_looks_along_x()
    {
        var cam = MakeCamera(1280, 720, Vector3.Zero, new Vector3(0, 90, 0));
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(Vector3.UnitX, ray.Direction) < 1e-4f, ray.Direction.ToString());
        // The camera sits at the world origin, so the length of the ray's origin is its distance
        // from the camera: the central ray starts on the near plane.
        Assert.Equal(cam.NearClipPlane, ray.Origin.Length(), 4);
    }

    [Fact]
    public void The_projection_puts_the_near_and_far_planes_at_the_depth_range_ends()
    {
        var cam = MakeCamera(1280, 720, Vector3.Zero, Vector3.Zero);
        var p = cam.ProjectionMatrix;
        // The camera is unrotated at the origin, so a point z units ahead is simply (0, 0, z).
        // Dividing by W afterwards gives the depth, -1 at the near plane and 1 at the far one.
        Vector4 Clip(float z) => Vector4.Transform(new Vector4(0, 0, z, 1), p);
        var near = Clip(cam.NearClipPlane);
        var far = Clip(cam.FarClipPlane);
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void The_highest_depth_draws_and_main_prefers_the_tagged_camera()
    {
        using var runtime = new Runtime();
        var a = new SceneObject("A").AddComponent<Camera>();
        var b = new SceneObject("B").AddComponent<Camera>();
        b.Depth = 5;
        var c = new SceneObject("C") { Tag = "MainCamera" }.AddComponent<Camera>();
        c.Depth = -1;
        Assert.Same(b, Camera.Active);
        Assert.Same(c, Camera.Main);
        b.SceneObject.Switch(false);
        // With b switched off, a's default depth still beats c's -1; the tag plays no part here.
        Assert.Same(a, Camera.Active);
        c.Enabled = false;
        // Once the tagged camera is disabled, Main falls back to an untagged one.
        Assert.Same(a, Camera.Main);
    }
}
