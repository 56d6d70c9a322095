using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Window;

/// <summary>
/// Sun shadows drawn from the cached map of still casters plus the moving ones: a shadow follows its caster
/// whether the caster had stood still long enough to be cached or not, and leaves nothing where it was.
/// </summary>
[Collection(Furrowfield.EndToEnd.Tests.ProcessWide.Name)]
public class ShadowCacheTests
{
    const int W = 480, H = 480;

    sealed class Stage : IDisposable
    {
        public readonly Runtime Runtime;
        readonly GameWindow window;
        public SceneObject Post = null!;

        public Stage()
        {
            var o = new RuntimeOptions { ContentRoot = AppRunner.ContentDir, ScreenWidth = W, ScreenHeight = H };
            o.CodeScenes["Shadows"] = _ =>
            {
                // Straight down on a white floor; the sun leans along +Z, so a post's shadow falls on its +Z side.
                var cam = new SceneObject("Cam");
                cam.Transform.Position = new Vector3(0, 30, 0);
                cam.Transform.EulerAngles = new Vector3(90, 0, 0);
                var c = cam.AddComponent<Camera>();
                c.ClearFlags = CameraClearFlags.SolidColor;
                var sun = new SceneObject("Sun");
                sun.Transform.EulerAngles = new Vector3(50, 0, 0);
                sun.AddComponent<Light>().Intensity = 1;
                RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
                var floor = new SceneObject("Floor");
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.Transform.LocalScale = new Vector3(60, 1, 60);
                floor.AddComponent<MeshRenderer>().Shape = MeshShape.Box;
                Post = new SceneObject("Post");
                Post.Transform.Position = new Vector3(0, 2, 0);
                Post.Transform.LocalScale = new Vector3(2, 4, 2);
                Post.AddComponent<MeshRenderer>().Shape = MeshShape.Box;
            };
            Runtime = new Runtime(o);
            window = new GameWindow(Runtime, W, H, "shadow cache test", targetFps: 0);
            Runtime.LoadSceneNow("Shadows");
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1 / 60.0); }

        /// <summary>Brightness of the floor just beyond the post's +Z face, were the post at x.</summary>
        public int FloorBehind(float x)
        {
            var p = Engine.Camera.Active!.WorldToScreenPoint(new Vector3(x, 0, 2.2f));
            var path = Path.Combine(Path.GetTempPath(), $"furrowfield-shadow-{Guid.NewGuid():N}.png");
            window.Screenshot(path);
            var c = new Picture(path).At(p.X, p.Y);
            File.Delete(path);
            return (c.r + c.g + c.b) / 3;
        }

        public void Dispose()
        {
            window.Dispose();
            Runtime.Dispose();
            RenderSettings.ShadowCache = false;
        }
    }

    [WindowTheory]
    [InlineData(true, 2)]    // moved straight after it was drawn: a moving caster
    [InlineData(true, 60)]   // moved after standing long enough to be in the cached map
    [InlineData(false, 60)]  // every caster drawn every frame
    public void A_shadow_follows_its_caster_and_leaves_nothing_behind(bool cache, int stillFrames)
    {
        Display.Need();
        RenderSettings.ShadowCache = cache;
        using var stage = new Stage();
        stage.Frames(stillFrames);
        int shaded = stage.FloorBehind(0), open = stage.FloorBehind(8);
        Assert.True(open > shaded + 40, $"the post throws a shadow: {shaded} behind it, {open} on open floor");

        stage.Post.Transform.Position = new Vector3(8, 2, 0);
        stage.Frames(2);
        int left = stage.FloorBehind(0), now = stage.FloorBehind(8);
        Assert.True(left > now + 40, $"the shadow moved with the post: {left} where it stood, {now} behind it now");
        Assert.True(Math.Abs(left - open) <= 6, $"no shadow left where the post stood: {left} against {open} before");

        // And when it has stood still long enough for the cache, then is taken away altogether.
        stage.Frames(60);
        stage.Post.GetComponent<MeshRenderer>()!.Visible = false;
        stage.Frames(2);
        int gone = stage.FloorBehind(8);
        Assert.True(Math.Abs(gone - open) <= 6, $"a hidden post leaves no shadow: {gone} against {open}");
    }
}
