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
    /// <summary>The still map it was drawn into (0: none).</summary>
    public int CachedIn;
}

// The sun's shadow, from two depth maps on the same texel grid. Most casters (buildings, trees, fences, parked
// vehicles) stand still: they are drawn into the still map, which covers the shadow box and a margin around it and
// is drawn again only when the box moves past the margin, the sun turns, or a caster in it moves, goes or hides.
// What moves is drawn each frame into the mover map, a small square just big enough for the movers. The shading
// takes, tap by tap, the nearer depth of the two, which is what one map with every caster in it would hold.
// With RenderSettings.ShadowCache off, every caster goes into one map each frame.
internal static unsafe partial class Renderer3D
{
    /// <summary>Frames a caster must stand still before it goes into the still map.</summary>
    const int StillFrames = 30;
    /// <summary>Still casters drawn each frame for want of a still-map redraw, beyond which one is done at once.</summary>
    const int StillLeftOver = 24;
    /// <summary>Frames after a still-map redraw before casters that have come to rest call for another.</summary>
    const int StillWait = 20;
    /// <summary>Depth of the shadow box along the sun either side of its middle, metres.</summary>
    const float ShadowDepthRange = 150f;
    /// <summary>Empty texels kept around the movers in their map, more than a shading tap reaches.</summary>
    const int MoverPad = 4;

    /// <summary>The map the shading reads first this frame: the still casters' (or, uncached, every caster's), and the two kept.</summary>
    static uint shadowFbo, shadowDepth;
    static int shadowSize;
    static uint stillFbo, stillDepth, singleFbo, singleDepth;
    static int stillSize, singleSize;
    /// <summary>Mover maps: one per size (the frame's map size halved 0 to 3 times), then the tiled one (MoverTiles squares of Tile texels).</summary>
    static readonly uint[] moverFbos = new uint[5], moverDepths = new uint[5];
    static readonly int[] moverSizes = new int[5];
    const int Tiled = 4, Tile = 512, MoverTiles = 4;
    static int cacheId, cacheCount, cacheDrawnAt, frameMapSize;
    static bool cacheValid, cacheDue;
    static Vector3 cacheSun;
    static float cacheDistance, cacheX, cacheY, cacheZ;
    /// <summary>The still map's box in the sun's view, and where the frame's map lies in it (scale, offset, depth shift).</summary>
    static Matrix4x4 stillVP;
    static Vector4 stillPlace = new(1, 0, 0, 0);
    /// <summary>
    /// This frame's movers: the squares of the frame's map they fall in (in its 0..1 units; up to four, apart), where
    /// each lies in the mover map, that map's scale against the frame's, and which map it is (-1: no movers).
    /// </summary>
    static readonly Vector4[] moverBoxes = new Vector4[MoverTiles];
    static readonly Vector2[] moverShifts = new Vector2[MoverTiles];
    static float moverScale = 1f;
    static int moverIndex = -1;
    static readonly Vector4 NoBox = new(2, 2, -1, -1);
    /// <summary>Each mover's square in the frame map's texels (padded), then the group it was put in.</summary>
    static (int x0, int y0, int x1, int y1)[] moverRects = new (int, int, int, int)[64];
    static int[] moverGroup = new int[64];
    static readonly (int x0, int y0, int x1, int y1)[] groups = new (int, int, int, int)[64];
    static readonly List<(Mesh mesh, Matrix4x4 world)> movers = new(64);

    /// <summary>Frames whose shadow pass drew the still map again (the benchmark counts them).</summary>
    internal static int ShadowCacheRedraws, MoverMapLastFrame;
    /// <summary>When set, the movers are left out of the shadows (the probe's view of what their pass costs).</summary>
    internal static bool SkipMoverPass;

    /// <summary>Texels the still map reaches past the frame's map on each side.</summary>
    static int StillExtra(int size) => size / 8;

    static void ResetShadowCache()
    {
        Array.Fill(moverBoxes, NoBox);
        shadowFbo = shadowDepth = stillFbo = stillDepth = singleFbo = singleDepth = 0;
        shadowSize = stillSize = singleSize = 0;
        Array.Clear(moverFbos);
        Array.Clear(moverDepths);
        Array.Clear(moverSizes);
        cacheValid = false;
        moverIndex = -1;
    }

    /// <summary>
    /// The frame's shadow box (moved in whole texels so shadow edges do not crawl), and with the still map, that
    /// map's box: kept while the frame's box stays inside it, else placed afresh around it.
    /// </summary>
    static Matrix4x4 PlaceShadowBox(Camera cam, Vector3 sunDir, out float texel, out float bias)
    {
        int size = Math.Clamp(RenderSettings.ShadowMapSize, 256, 4096);
        float half = RenderSettings.ShadowDistance * 0.5f;
        float unit = 2f * half / size;
        var (r, u) = SunAxes(sunDir);
        var centre = ShadowCentre(cam);
        float cx = MathF.Round(Vector3.Dot(centre, r) / unit) * unit;
        float cy = MathF.Round(Vector3.Dot(centre, u) / unit) * unit;
        float cz = Vector3.Dot(centre, sunDir);
        texel = 1f / size;
        // about two texels of world depth, in the map's 0..1 depth units
        bias = unit * 1.5f / (2f * ShadowDepthRange);
        frameMapSize = size;
        var frame = SunBox(r, u, sunDir, cx, cy, cz, half);
        if (!RenderSettings.ShadowCache)
        {
            stillVP = frame;
            stillPlace = new Vector4(1, 0, 0, 0);
            return frame;
        }
        int extra = StillExtra(size);
        float margin = extra * unit;
        if (!cacheValid || Vector3.Dot(sunDir, cacheSun) < 0.99999f || cacheDistance != RenderSettings.ShadowDistance
            || stillSize != size + 2 * extra || MathF.Abs(cx - cacheX) > margin || MathF.Abs(cy - cacheY) > margin || MathF.Abs(cz - cacheZ) > margin)
        {
            cacheX = cx; cacheY = cy; cacheZ = cz;
            cacheSun = sunDir;
            cacheDistance = RenderSettings.ShadowDistance;
            cacheDue = true;
        }
        int still = size + 2 * extra;
        stillVP = SunBox(r, u, sunDir, cacheX, cacheY, cacheZ, half + margin);
        stillPlace = new Vector4((float)size / still,
            (MathF.Round((cx - cacheX) / unit) + extra) / still, (MathF.Round((cy - cacheY) / unit) + extra) / still,
            (cz - cacheZ) / (2f * ShadowDepthRange));
        return frame;
    }

    static (Vector3 right, Vector3 up) SunAxes(Vector3 sunDir)
    {
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, sunDir));
        return (r, Vector3.Cross(sunDir, r));
    }

    /// <summary>World to the clip space of an orthographic box along the sun, half metres each side of (cx, cy, cz) in the sun's axes.</summary>
    static Matrix4x4 SunBox(Vector3 r, Vector3 u, Vector3 f, float cx, float cy, float cz, float half)
    {
        var view = new Matrix4x4(
            r.X, u.X, f.X, 0,
            r.Y, u.Y, f.Y, 0,
            r.Z, u.Z, f.Z, 0,
            -cx, -cy, -cz, 1);
        return view * Matrix4x4.CreateScale(1f / half, 1f / half, 1f / ShadowDepthRange);
    }

    static bool MakeDepthTarget(int size, ref uint fbo, ref uint depth)
    {
        if (fbo != 0) { R.Rlgl.UnloadFramebuffer(fbo); R.Rlgl.UnloadTexture(depth); }
        fbo = R.Rlgl.LoadFramebuffer();
        depth = R.Rlgl.LoadTextureDepth(size, size, false);
        R.Rlgl.FramebufferAttach(fbo, depth, R.FramebufferAttachType.Depth, R.FramebufferAttachTextureType.Texture2D, 0);
        return R.Rlgl.FramebufferComplete(fbo);
    }

    /// <summary>Makes the shadow map (the still one, a margin larger, when caching) at the set size; false when this GPU cannot.</summary>
    static bool EnsureShadowTargets(int size, bool caching)
    {
        if (caching)
        {
            int want = size + 2 * StillExtra(size);
            if (stillFbo == 0 || stillSize != want)
            {
                if (!MakeDepthTarget(want, ref stillFbo, ref stillDepth)) return NoShadows();
                stillSize = want;
                cacheValid = false;
                cacheDue = true;
            }
            (shadowFbo, shadowDepth, shadowSize) = (stillFbo, stillDepth, stillSize);
        }
        else
        {
            if (singleFbo == 0 || singleSize != size)
            {
                if (!MakeDepthTarget(size, ref singleFbo, ref singleDepth)) return NoShadows();
                singleSize = size;
            }
            (shadowFbo, shadowDepth, shadowSize) = (singleFbo, singleDepth, singleSize);
        }
        // The smallest mover map always stands ready: it fills the mover slot when nothing moves, so the shading's
        // machine code, made for the kinds of texture bound, is the same every frame.
        return MoverTarget(size >> 3, 3) >= 0;
    }

    /// <summary>The mover map of a size in a place of moverFbos (made on first use); -1 when this GPU cannot.</summary>
    static int MoverTarget(int size, int index)
    {
        if (moverFbos[index] == 0 || moverSizes[index] != size)
        {
            if (!MakeDepthTarget(size, ref moverFbos[index], ref moverDepths[index])) { NoShadows(); return -1; }
            moverSizes[index] = size;
        }
        return index;
    }

    /// <summary>Puts the frame's shadow maps into a material's two shadow slots (a plain texture in the first when shadows are off).</summary>
    static void ShadowSlots(R.Material mat, bool on)
    {
        static R.Texture2D Depth(uint id, int size) => new() { Id = id, Width = Math.Max(1, size), Height = Math.Max(1, size), Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
        on &= shadowDepth != 0 && moverDepths[3] != 0;
        mat.Maps[(int)R.MaterialMapIndex.Occlusion].Texture = on ? Depth(shadowDepth, shadowSize) : white;
        int m = moverIndex >= 0 ? moverIndex : 3;
        mat.Maps[(int)R.MaterialMapIndex.Emission].Texture = on ? Depth(moverDepths[m], moverSizes[m]) : default;
    }

    static bool NoShadows()
    {
        Log.Warning("renderer: the shadow map cannot be made on this GPU; drawing without sun shadows");
        RenderSettings.Shadows = false;
        frameLight.Shadows = false;
        return false;
    }

    /// <summary>Renders the depth of the shadow casters near the camera as the sun sees it, into the maps that need it this frame.</summary>
    static void DrawShadowMap()
    {
        int size = frameMapSize;
        bool caching = RenderSettings.ShadowCache;
        moverIndex = -1;
        MoverMapLastFrame = 0;
        Array.Fill(moverBoxes, NoBox);
        if (!EnsureShadowTargets(size, caching)) return;
        int frame = frameStamp;

        R.Rlgl.DrawRenderBatchActive();
        if (!caching)
        {
            BeginDepthPass(shadowFbo, shadowSize, stillVP);
            DrawCasters(stillVP, frame, cached: false, caching: false);
            EndDepthPass();
            return;
        }

        // What stands still, what moves, and whether the still map still shows the still ones as they are.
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
        // Casters come to rest (or newly seen) wait among the movers a little, so that a run of them costs one redraw.
        if (!cacheValid || stillCached != cacheCount || stillLeftOver > StillLeftOver || (stillLeftOver > 0 && frame - cacheDrawnAt >= StillWait))
            cacheDue = true;

        if (cacheDue)
        {
            cacheId++;
            cacheCount = 0;
            BeginDepthPass(shadowFbo, shadowSize, stillVP);
            DrawCasters(stillVP, frame, cached: true, caching: true);
            EndDepthPass();
            cacheValid = true;
            cacheDue = false;
            cacheDrawnAt = frame;
            ShadowCacheRedraws++;
        }

        movers.Clear();
        var lvp = frameLight.LightVP;
        DrawCasters(lvp, frame, cached: false, caching: true);
        if (movers.Count > 0 && !SkipMoverPass) DrawMovers(lvp, size);
        movers.Clear();   // no meshes held past the frame
    }

    /// <summary>
    /// The movers into their map: grouped by where they fall in the sun's view, each group (up to four) into a
    /// square of its own in the tiled map, so the shading reads the mover map only near them; when a group is too
    /// wide for a square, all of them into one map just big enough.
    /// </summary>
    static void DrawMovers(in Matrix4x4 lvp, int size)
    {
        int n = movers.Count;
        if (moverRects.Length < n) { moverRects = new (int, int, int, int)[n * 2]; moverGroup = new int[n * 2]; }
        float sx = new Vector3(lvp.M11, lvp.M21, lvp.M31).Length();
        for (int i = 0; i < n; i++)
        {
            var (mesh, world) = movers[i];
            var c = Vector3.Transform(Vector3.Transform(mesh.Bounds.Center, world), lvp);
            float rr = BoundingRadius(mesh.Bounds, world) * sx;
            // In the frame map's texels, clamped to it (its rim is all the shading reads), with room for the taps.
            moverRects[i] = (
                Math.Clamp((int)MathF.Floor(((c.X - rr) * 0.5f + 0.5f) * size) - MoverPad, 0, size),
                Math.Clamp((int)MathF.Floor(((c.Y - rr) * 0.5f + 0.5f) * size) - MoverPad, 0, size),
                Math.Clamp((int)MathF.Ceiling(((c.X + rr) * 0.5f + 0.5f) * size) + MoverPad, 0, size),
                Math.Clamp((int)MathF.Ceiling(((c.Y + rr) * 0.5f + 0.5f) * size) + MoverPad, 0, size));
        }
        int count = Group(n);
        bool fits = count <= MoverTiles;
        for (int g = 0; g < count && fits; g++) fits = groups[g].x1 - groups[g].x0 <= Tile && groups[g].y1 - groups[g].y0 <= Tile;
        Array.Fill(moverBoxes, NoBox);
        if (fits && MoverTarget(Tile * 2, Tiled) >= 0)
        {
            const int side = Tile * 2;
            moverScale = (float)size / side;
            moverIndex = Tiled;
            MoverMapLastFrame = count;
            BeginDepthPass(moverFbos[Tiled], side, lvp);
            for (int g = 0; g < count; g++)
            {
                var (x0, y0, x1, y1) = groups[g];
                int tx = g % 2 * Tile, ty = g / 2 * Tile;
                moverBoxes[g] = new Vector4((float)x0 / size, (float)y0 / size, (float)x1 / size, (float)y1 / size);
                moverShifts[g] = new Vector2((float)(tx - x0) / side, (float)(ty - y0) / side);
                // The group's corner of the frame map at the square's corner, texel for texel.
                R.Rlgl.DrawRenderBatchActive();
                R.Rlgl.Viewport(tx, ty, Tile, Tile);
                R.Rlgl.SetMatrixModelView(RaylibGpu.ToRaylib(Placed(lvp, size, Tile, x0, y0)));
                for (int i = 0; i < n; i++)
                    if (moverGroup[i] == g) DrawDepth(movers[i].mesh, movers[i].world);
            }
            EndDepthPass();
            return;
        }

        // One map over them all.
        int ax0 = size, ay0 = size, ax1 = 0, ay1 = 0;
        for (int i = 0; i < n; i++)
        {
            ax0 = Math.Min(ax0, moverRects[i].x0); ay0 = Math.Min(ay0, moverRects[i].y0);
            ax1 = Math.Max(ax1, moverRects[i].x1); ay1 = Math.Max(ay1, moverRects[i].y1);
        }
        int extent = Math.Max(ax1 - ax0, ay1 - ay0);
        int index = 3, msz = size >> 3;
        while (msz < extent && index > 0) { index--; msz <<= 1; }
        int ox = Math.Min(ax0, size - msz), oy = Math.Min(ay0, size - msz);
        if (MoverTarget(msz, index) < 0) return;
        moverScale = (float)size / msz;
        moverBoxes[0] = new Vector4((float)ox / size, (float)oy / size, (float)(ox + msz) / size, (float)(oy + msz) / size);
        moverShifts[0] = new Vector2(-(float)ox / msz, -(float)oy / msz);
        moverIndex = index;
        MoverMapLastFrame = msz;
        BeginDepthPass(moverFbos[index], msz, Placed(lvp, size, msz, ox, oy));
        for (int i = 0; i < n; i++) DrawDepth(movers[i].mesh, movers[i].world);
        EndDepthPass();
    }

    /// <summary>The sun's view drawn into a square of side texels whose corner is texel (x0, y0) of the frame's map.</summary>
    static Matrix4x4 Placed(in Matrix4x4 lvp, int size, int side, int x0, int y0)
    {
        float s = (float)size / side;
        return lvp * Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation((size - 2f * x0) / side - 1f, (size - 2f * y0) / side - 1f, 0f);
    }

    /// <summary>Puts the movers' squares into groups that do not touch (fewest first merged when there are too many); returns how many.</summary>
    static int Group(int n)
    {
        int count = Math.Min(n, groups.Length);
        for (int i = 0; i < n; i++) moverGroup[i] = Math.Min(i, count - 1);
        for (int g = 0; g < count; g++) groups[g] = moverRects[g];
        for (int i = count; i < n; i++) groups[count - 1] = Union(groups[count - 1], moverRects[i]);
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int a = 0; a < count && !merged; a++)
                for (int b = a + 1; b < count && !merged; b++)
                    if (Touch(groups[a], groups[b])) { Merge(a, b, n, ref count); merged = true; }
        }
        while (count > MoverTiles)
        {
            // the two whose union is smallest
            int ba = 0, bb = 1;
            long best = long.MaxValue;
            for (int a = 0; a < count; a++)
                for (int b = a + 1; b < count; b++)
                {
                    var u = Union(groups[a], groups[b]);
                    long area = (long)(u.x1 - u.x0) * (u.y1 - u.y0);
                    if (area < best) { best = area; ba = a; bb = b; }
                }
            Merge(ba, bb, n, ref count);
            // a union may now touch a third
            for (bool again = true; again;)
            {
                again = false;
                for (int a = 0; a < count && !again; a++)
                    for (int b = a + 1; b < count && !again; b++)
                        if (Touch(groups[a], groups[b])) { Merge(a, b, n, ref count); again = true; }
            }
        }
        return count;

        static bool Touch((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) b) =>
            a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;
        static (int x0, int y0, int x1, int y1) Union((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) b) =>
            (Math.Min(a.x0, b.x0), Math.Min(a.y0, b.y0), Math.Max(a.x1, b.x1), Math.Max(a.y1, b.y1));
        static void Merge(int a, int b, int n, ref int count)
        {
            groups[a] = Union(groups[a], groups[b]);
            int last = count - 1;
            for (int i = 0; i < n; i++)
            {
                if (moverGroup[i] == b) moverGroup[i] = a;
                else if (moverGroup[i] == last) moverGroup[i] = b;
            }
            groups[b] = groups[last];
            count--;
        }
    }

    static void Watch(ref ShadowCasterState s, in Matrix4x4 world, Mesh? mesh, int frame, ref int stillCached, ref int stillLeftOver)
    {
        int version = mesh?.Version ?? 0;
        if (s.MovedAt == 0)
        {
            // First seen (scenery switched on as the vehicle comes near, mostly): taken to stand still until it moves.
            s.World = world;
            s.Mesh = mesh;
            s.MeshVersion = version;
            s.MovedAt = frame - StillFrames;
            stillLeftOver++;
            return;
        }
        if (world != s.World || mesh != s.Mesh || version != s.MeshVersion)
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
    /// The casters inside a box: into the still map, those that have stood still long enough (marking them cached),
    /// drawn now; the rest, not in the still map, gathered as movers (or, uncached, every caster drawn now).
    /// </summary>
    static void DrawCasters(in Matrix4x4 lvp, int frame, bool cached, bool caching)
    {
        var list = RenderRegistry.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Visible || !r.CastShadows || r.SharedMaterial.IsTransparent) continue;
            var mesh = r.CurrentMesh;
            if (mesh == null) continue;
            ref var s = ref r.ShadowState;
            var world = caching ? s.World : r.Transform.LocalToWorldMatrix;
            if (!Take(ref s, frame, cached, caching)) continue;
            if (!InShadowBox(lvp, mesh.Bounds, world)) continue;
            Caster(mesh, world, caching && !cached);
        }
        var models = RenderRegistry.Models;
        for (int i = 0; i < models.Count; i++)
        {
            var m = models[i];
            if (!m.Visible || !m.CastShadows || m.Model == null) continue;
            ref var s = ref m.ShadowState;
            var world = caching ? s.World : m.Transform.LocalToWorldMatrix;
            if (!Take(ref s, frame, cached, caching)) continue;
            if (!InShadowBox(lvp, m.Model.Bounds, world)) continue;
            var parts = m.Model.Parts;
            var mats = m.Materials;
            if (parts.Count > 64)
            {
                for (int p = 0; p < parts.Count; p++)
                    if (!mats[p].IsTransparent) Caster(parts[p].Mesh, world, caching && !cached);
                continue;
            }
            ulong opaque = 0;
            for (int p = 0; p < parts.Count; p++)
                if (!mats[p].IsTransparent) opaque |= 1UL << p;
            if (opaque != 0) Caster(m.Model.DepthMesh(opaque), world, caching && !cached);
        }
    }

    static void Caster(Mesh mesh, in Matrix4x4 world, bool mover)
    {
        if (mover) movers.Add((mesh, world));
        else DrawDepth(mesh, world);
    }

    /// <summary>Whether this pass takes the caster; a caster taken into the still map is counted there even when outside its box.</summary>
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
        recording?.DepthPasses.Add(new RecordedDepthPass(fbo, size, RaylibGpu.ToRaylib(lvp)));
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
        recording?.DepthPasses[^1].Draws.Add(new RecordedDraw(gpu, default, -1, -1, default, default, default, 1, RaylibGpu.ToRaylib(world)));
    }
}
