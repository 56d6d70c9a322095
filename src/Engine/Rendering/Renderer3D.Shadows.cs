using System.Numerics;
using R = Raylib_cs;

namespace Furrowfield.Engine;

/// <summary>How a shadow caster stood when the shadow pass last looked at it.</summary>
internal struct ShadowCasterState
{
    public Matrix4x4 World;
    public Mesh? Mesh;
    public int MeshVersion;
    /// <summary>The frame it last moved (or changed its mesh) in.</summary>
    public int MovedAt;
    /// <summary>The cached map it was drawn into (0: none).</summary>
    public int CachedIn;
}

// The sun's shadow map. Most casters (buildings, trees, fences, parked vehicles) stand still, so they can be drawn
// once into a cached map that covers the shadow box and a margin around it; each frame then copies that map and
// adds only what moves (RenderSettings.ShadowCache). On a software GL the copy of the whole map costs about what
// drawing the still casters again does, so it is off by default. The cache is drawn again when the box has to move past the margin, the sun turns, or a cached
// caster moves, goes or hides.
internal static unsafe partial class Renderer3D
{
    /// <summary>Metres the shadow box may lag behind the camera before the cached map is drawn again.</summary>
    internal const float ShadowMargin = 10f;
    /// <summary>Frames a caster must stand still before it goes into the cached map.</summary>
    const int StillFrames = 30;
    /// <summary>Still casters drawn each frame for want of a cache redraw, beyond which one is done anyway.</summary>
    const int StillLeftOver = 24;

    static uint cacheFbo, cacheDepth;
    static int cacheId, cacheCount, cacheSize;
    static bool cacheValid, cacheDue;
    static Vector3 cacheCentre, cacheSun;
    static float cacheDistance;

    /// <summary>Frames whose shadow pass drew the cached map again (the benchmark counts them).</summary>
    internal static int ShadowCacheRedraws;

    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Copies one square depth map's framebuffer into another's and leaves drawing pointed at the second.</summary>
    internal static void CopyDepth(uint from, uint to, int size)
    {
        R.Rlgl.BindFramebuffer(0x8CA8, from);   // GL_READ_FRAMEBUFFER
        R.Rlgl.BindFramebuffer(0x8CA9, to);     // GL_DRAW_FRAMEBUFFER
        BlitFramebuffer(0, 0, size, size, 0, 0, size, size, 0x100);   // GL_DEPTH_BUFFER_BIT
        R.Rlgl.EnableFramebuffer(to);
    }

    static void ResetShadowCache()
    {
        cacheFbo = cacheDepth = 0;
        cacheSize = 0;
        cacheValid = false;
    }

    /// <summary>The frame's shadow box: the cached one while the camera stays within its margin, else a new one.</summary>
    static Matrix4x4 PlaceShadowBox(Camera cam, Vector3 sunDir, out float texel, out float bias)
    {
        var want = ShadowCentre(cam);
        float half = RenderSettings.ShadowDistance * 0.5f;
        if (!RenderSettings.ShadowCache)
        {
            return ShadowMatrix(want, half, sunDir, out texel, out bias);
        }
        var d = want - cacheCentre;
        bool moved = MathF.Abs(d.X) > ShadowMargin || MathF.Abs(d.Z) > ShadowMargin || MathF.Abs(d.Y) > ShadowMargin;
        if (!cacheValid || moved || Vector3.Dot(sunDir, cacheSun) < 0.99999f || cacheDistance != RenderSettings.ShadowDistance
            || cacheSize != Math.Clamp(RenderSettings.ShadowMapSize, 256, 4096))
        {
            cacheCentre = want;
            cacheSun = sunDir;
            cacheDistance = RenderSettings.ShadowDistance;
            cacheDue = true;
        }
        return ShadowMatrix(cacheCentre, half + ShadowMargin, sunDir, out texel, out bias);
    }

    static bool MakeDepthTarget(int size, ref uint fbo, ref uint depth)
    {
        if (fbo != 0) { R.Rlgl.UnloadFramebuffer(fbo); R.Rlgl.UnloadTexture(depth); }
        fbo = R.Rlgl.LoadFramebuffer();
        depth = R.Rlgl.LoadTextureDepth(size, size, false);
        R.Rlgl.FramebufferAttach(fbo, depth, R.FramebufferAttachType.Depth, R.FramebufferAttachTextureType.Texture2D, 0);
        return R.Rlgl.FramebufferComplete(fbo);
    }

    /// <summary>Makes the shadow map (and the cached one) at the set size; false when this GPU cannot.</summary>
    static bool EnsureShadowTargets(int size, bool caching)
    {
        if (shadowFbo == 0 || shadowSize != size || (caching && cacheSize != size))
        {
            if (!MakeDepthTarget(size, ref shadowFbo, ref shadowDepth) || (caching && !MakeDepthTarget(size, ref cacheFbo, ref cacheDepth)))
            {
                Log.Warning("renderer: the shadow map cannot be made on this GPU; drawing without sun shadows");
                RenderSettings.Shadows = false;
                frameLight.Shadows = false;
                return false;
            }
            shadowSize = size;
            cacheSize = caching ? size : 0;
            cacheValid = false;
            cacheDue = true;
        }
        return true;
    }

    /// <summary>Renders the depth of every shadow caster near the camera as the sun sees it.</summary>
    static void DrawShadowMap()
    {
        int size = Math.Clamp(RenderSettings.ShadowMapSize, 256, 4096);
        bool caching = RenderSettings.ShadowCache;
        if (!EnsureShadowTargets(size, caching)) return;
        var lvp = frameLight.LightVP;
        int frame = frameStamp;

        // What stands still, what moves, and whether the cached map still shows the still ones as they are.
        int stillCached = 0, stillLeftOver = 0;
        var list = RenderRegistry.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Visible || !r.CastShadows || r.SharedMaterial.IsTransparent) continue;
            var mesh = r.CurrentMesh;
            if (mesh == null) continue;
            Watch(ref r.ShadowState, r.Transform.LocalToWorldMatrix, mesh, frame, ref stillCached, ref stillLeftOver);
        }
        var models = RenderRegistry.Models;
        for (int i = 0; i < models.Count; i++)
        {
            var m = models[i];
            if (!m.Visible || !m.CastShadows || m.Model == null) continue;
            Watch(ref m.ShadowState, m.Transform.LocalToWorldMatrix, null, frame, ref stillCached, ref stillLeftOver);
        }
        if (caching && (!cacheValid || stillCached != cacheCount || stillLeftOver > StillLeftOver)) cacheDue = true;

        R.Rlgl.DrawRenderBatchActive();
        if (caching && cacheDue)
        {
            cacheId++;
            cacheCount = 0;
            BeginDepthPass(cacheFbo, size, lvp);
            DrawCasters(lvp, frame, cached: true);
            EndDepthPass();
            cacheValid = true;
            cacheDue = false;
            ShadowCacheRedraws++;
            recording?.ShadowCacheDrawn.AddRange(recording.Shadow);
            recording?.Shadow.Clear();
        }
        BeginDepthPass(shadowFbo, size, lvp, clear: !caching);
        // The still casters' depth comes from the cache, copied in whole.
        if (caching) CopyDepth(cacheFbo, shadowFbo, size);
        DrawCasters(lvp, frame, cached: false);
        EndDepthPass();
        if (recording != null) recording.ShadowCache = caching ? cacheFbo : 0;
    }

    static void Watch(ref ShadowCasterState s, in Matrix4x4 world, Mesh? mesh, int frame, ref int stillCached, ref int stillLeftOver)
    {
        int version = mesh?.Version ?? 0;
        if (s.MovedAt == 0 || world != s.World || mesh != s.Mesh || version != s.MeshVersion)
        {
            s.World = world;
            s.Mesh = mesh;
            s.MeshVersion = version;
            s.MovedAt = frame;
            if (s.CachedIn == cacheId && cacheValid) cacheDue = true;
            s.CachedIn = 0;
            return;
        }
        if (s.CachedIn == cacheId && cacheValid) stillCached++;
        else if (frame - s.MovedAt >= StillFrames) stillLeftOver++;
    }

    /// <summary>
    /// Draws the casters inside the shadow box: into the cache, those that have stood still long enough (marking
    /// them cached); into the frame's map, all that are not in the cache.
    /// </summary>
    static void DrawCasters(in Matrix4x4 lvp, int frame, bool cached)
    {
        bool caching = RenderSettings.ShadowCache;
        var list = RenderRegistry.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Visible || !r.CastShadows || r.SharedMaterial.IsTransparent) continue;
            var mesh = r.CurrentMesh;
            if (mesh == null) continue;
            ref var s = ref r.ShadowState;
            if (!Take(ref s, frame, cached, caching)) continue;
            if (!InShadowBox(lvp, mesh.Bounds, s.World)) continue;
            DrawDepth(mesh, s.World);
        }
        var models = RenderRegistry.Models;
        for (int i = 0; i < models.Count; i++)
        {
            var m = models[i];
            if (!m.Visible || !m.CastShadows || m.Model == null) continue;
            ref var s = ref m.ShadowState;
            if (!Take(ref s, frame, cached, caching)) continue;
            if (!InShadowBox(lvp, m.Model.Bounds, s.World)) continue;
            var parts = m.Model.Parts;
            var mats = m.Materials;
            if (parts.Count > 64)
            {
                for (int p = 0; p < parts.Count; p++)
                    if (!mats[p].IsTransparent) DrawDepth(parts[p].Mesh, s.World);
                continue;
            }
            ulong opaque = 0;
            for (int p = 0; p < parts.Count; p++)
                if (!mats[p].IsTransparent) opaque |= 1UL << p;
            if (opaque != 0) DrawDepth(m.Model.DepthMesh(opaque), s.World);
        }
    }

    /// <summary>Whether this pass draws the caster; a caster taken into the cache is counted there even when outside the box.</summary>
    static bool Take(ref ShadowCasterState s, int frame, bool cached, bool caching)
    {
        if (!caching) return true;
        if (cached)
        {
            if (frame - s.MovedAt < StillFrames) return false;
            s.CachedIn = cacheId;
            cacheCount++;
            return true;
        }
        return s.CachedIn != cacheId;
    }

    static void BeginDepthPass(uint fbo, int size, in Matrix4x4 lvp, bool clear = true)
    {
        R.Rlgl.EnableFramebuffer(fbo);
        R.Rlgl.Viewport(0, 0, size, size);
        if (clear) R.Rlgl.ClearScreenBuffers();
        R.Raylib.BeginMode3D(new R.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, R.CameraProjection.Perspective));
        R.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        R.Rlgl.SetMatrixModelView(RaylibGpu.ToRaylib(lvp));
        R.Rlgl.DisableBackfaceCulling();
    }

    static void EndDepthPass()
    {
        R.Rlgl.EnableBackfaceCulling();
        R.Raylib.EndMode3D();
        R.Rlgl.DisableFramebuffer();
        R.Rlgl.Viewport(0, 0, R.Raylib.GetRenderWidth(), R.Raylib.GetRenderHeight());
    }

    static void DrawDepth(Mesh mesh, in Matrix4x4 world)
    {
        if (!RaylibGpu.Mesh(mesh, out var gpu)) return;
        R.Raylib.DrawMesh(gpu, depthMaterial, RaylibGpu.ToRaylib(world));
        ShadowDrawsLastFrame++;
        ShadowVerticesLastFrame += gpu.VertexCount;
        recording?.Shadow.Add(new RecordedDraw(gpu, default, -1, -1, default, default, default, 1, RaylibGpu.ToRaylib(world)));
    }
}
