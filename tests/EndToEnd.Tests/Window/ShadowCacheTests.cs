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

        public Picture Shot()
        {
            var path = Path.Combine(Path.GetTempPath(), $"furrowfield-shadow-{Guid.NewGuid():N}.png");
            window.Screenshot(path);
            var picture = new Picture(path);
            File.Delete(path);
            return picture;
        }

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

    /// <summary>
    /// The same frame from the still map (placed before the camera moved, so it lies offset against the frame's
    /// box) with the movers in squares of their own, and from one map with every caster drawn afresh: the picture
    /// must not change. Still posts stand about; two movers far apart take two squares, a third beside a still post.
    /// </summary>
    [WindowFact]
    public void The_still_and_the_mover_maps_give_the_picture_that_one_map_of_every_caster_does()
    {
        Display.Need();
        RenderSettings.ShadowCache = true;
        using var stage = new Stage();
        var posts = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var p = new SceneObject("Still" + i);
            p.Transform.Position = new Vector3(-14 + i * 5.5f, 1.5f, -8 + i % 3 * 6);
            p.Transform.LocalScale = new Vector3(1, 3, 1 + i % 2);
            p.AddComponent<MeshRenderer>().Shape = i % 2 == 0 ? MeshShape.Box : MeshShape.Cylinder;
            posts.Add(p);
        }
        var movers = new[] { stage.Post, new SceneObject("Mover2"), new SceneObject("Mover3") };
        for (int i = 1; i < movers.Length; i++)
        {
            movers[i].Transform.LocalScale = new Vector3(1.5f, 3, 1.5f);
            movers[i].AddComponent<MeshRenderer>().Shape = MeshShape.Sphere;
        }
        var camera = Engine.Camera.Active!.Transform;
        stage.Frames(40);
        // The camera moves a few metres: the still map stays where it was drawn.
        camera.Position += new Vector3(3.3f, 0, -2.1f);
        void Place(float t)
        {
            movers[0].Transform.Position = new Vector3(-12 + t, 2, 9);
            movers[1].Transform.Position = new Vector3(13, 1.5f, -11 + t);
            movers[2].Transform.Position = new Vector3(-14 + 1.6f + t * 0.1f, 1.5f, -8 + 1.2f);
        }
        for (int f = 0; f < 5; f++) { Place(f * 0.37f); stage.Frames(1); }
        var cached = stage.Shot();

        RenderSettings.ShadowCache = false;
        stage.Frames(1);
        var single = stage.Shot();

        int differ = 0, shaded = 0;
        for (int y = 0; y < cached.Height; y++)
            for (int x = 0; x < cached.Width; x++)
            {
                var a = cached.At(x, y);
                var b = single.At(x, y);
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 12) differ++;
                if (b.r < 120) shaded++;
            }
        Assert.True(shaded > 2000, $"shadows on the floor to compare: {shaded} dark pixels");
        Assert.True(differ <= cached.Width * cached.Height / 2000, $"{differ} pixels differ between the two ways of drawing the shadows");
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
