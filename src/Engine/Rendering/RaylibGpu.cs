using System.Numerics;
using R = Raylib_cs;

namespace Furrowfield.Engine;

/// <summary>
/// GPU copies of textures and meshes, made on the main thread while a window is open. Each copy remembers the
/// window it was made for, so a copy from a closed window is made again rather than used.
/// </summary>
internal static unsafe class RaylibGpu
{
    /// <summary>Bumped each time a window opens; 0 means no window (nothing is uploaded).</summary>
    public static int Generation { get; private set; }
    static int nextGeneration;
    public static bool Ready => Generation != 0;

    public static void WindowOpened() => Generation = ++nextGeneration;
    public static void WindowClosed() => Generation = 0;

    // A GPU copy lives as long as its texture or mesh; once that is collected, its finalizer queues the copy and
    // the main thread frees it at the next draw (raylib may only be called from the thread that owns the window).
    static readonly System.Collections.Concurrent.ConcurrentQueue<(bool mesh, R.Texture2D tex, R.Mesh m, int generation)> released = new();

    sealed class GpuTexture
    {
        public R.Texture2D Tex;
        public int Version = -1, Generation;
        public bool Smooth;

        ~GpuTexture()
        {
            if (Generation != 0) released.Enqueue((false, Tex, default, Generation));
        }
    }

    sealed class GpuMesh
    {
        public R.Mesh Mesh;
        public int Version = -1, Topology = -1, Generation;
        public bool Valid;

        ~GpuMesh()
        {
            if (Generation != 0 && Valid) released.Enqueue((true, default, Mesh, Generation));
        }
    }

    /// <summary>Frees the GPU copies of collected textures and meshes (main thread, window open).</summary>
    public static void FreeReleased()
    {
        while (released.TryDequeue(out var r))
        {
            if (r.generation != Generation) continue;   // made for a window that is gone
            if (r.mesh) R.Raylib.UnloadMesh(r.m);
            else R.Raylib.UnloadTexture(r.tex);
        }
    }

    static readonly HashSet<string> warned = new();

    static void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Log.Warning(message);
    }

    /// <summary>Textures and meshes put on the GPU so far, and the milliseconds it took (the load probe reads them).</summary>
    internal static int Uploads;
    internal static double UploadMs;

    public static R.Texture2D Texture(Texture2D t)
    {
        var g = t.Gpu as GpuTexture;
        if (g == null) t.Gpu = g = new GpuTexture();
        if (g.Generation != Generation)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            fixed (byte* p = t.pixels)
            {
                var img = new R.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
                g.Tex = R.Raylib.LoadTextureFromImage(img);
            }
            g.Generation = Generation;
            g.Version = t.Version;
            g.Smooth = !t.Smooth;
            R.Raylib.SetTextureWrap(g.Tex, R.TextureWrap.Repeat);
            Uploads++;
            UploadMs += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        else if (g.Version != t.Version)
        {
            // Draws already queued with the old pixels must go out first.
            R.Rlgl.DrawRenderBatchActive();
            fixed (byte* p = t.pixels) R.Raylib.UpdateTexture(g.Tex, p);
            g.Version = t.Version;
        }
        if (g.Smooth != t.Smooth)
        {
            R.Raylib.SetTextureFilter(g.Tex, t.Smooth ? R.TextureFilter.Bilinear : R.TextureFilter.Point);
            g.Smooth = t.Smooth;
        }
        return g.Tex;
    }

    /// <summary>The GPU copy of a mesh, or false when it cannot be drawn (empty or too many vertices).</summary>
    public static bool Mesh(Mesh m, out R.Mesh gpu)
    {
        var g = m.Gpu as GpuMesh;
        if (g == null) m.Gpu = g = new GpuMesh();
        if (g.Generation != Generation || g.Topology != m.TopologyVersion)
        {
            if (g.Generation == Generation && g.Valid) R.Raylib.UnloadMesh(g.Mesh);
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            g.Valid = Upload(m, out g.Mesh);
            Uploads++;
            UploadMs += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            g.Generation = Generation;
            g.Topology = m.TopologyVersion;
            g.Version = m.Version;
        }
        else if (g.Version != m.Version && g.Valid)
        {
            int n = m.VertexCount;
            fixed (Vector3* v = m.VertexSpan) R.Raylib.UpdateMeshBuffer(g.Mesh, 0, v, n * 12, 0);
            fixed (Vector3* nn = m.NormalSpan) R.Raylib.UpdateMeshBuffer(g.Mesh, 2, nn, n * 12, 0);
            g.Version = m.Version;
        }
        gpu = g.Mesh;
        return g.Valid;
    }

    static bool Upload(Mesh m, out R.Mesh gpu)
    {
        gpu = default;
        int n = m.VertexCount, idx = m.TotalIndexCount;
        if (n == 0 || idx == 0) return false;
        if (n > ushort.MaxValue)
        {
            WarnOnce("mesh-size:" + m.Name, $"mesh {m.Name} has {n} vertices; the renderer draws meshes of up to {ushort.MaxValue}");
            return false;
        }
        gpu.VertexCount = n;
        gpu.TriangleCount = idx / 3;
        // raylib frees these arrays itself when the mesh is unloaded.
        gpu.Vertices = (float*)R.Raylib.MemAlloc((uint)(n * 12));
        gpu.Normals = (float*)R.Raylib.MemAlloc((uint)(n * 12));
        gpu.TexCoords = (float*)R.Raylib.MemAlloc((uint)(n * 8));
        gpu.Indices = (ushort*)R.Raylib.MemAlloc((uint)(idx * 2));
        m.VertexSpan.CopyTo(new Span<Vector3>(gpu.Vertices, n));
        m.NormalSpan.CopyTo(new Span<Vector3>(gpu.Normals, n));
        m.UVSpan.CopyTo(new Span<Vector2>(gpu.TexCoords, n));
        var colors = m.ColorArray;
        if (colors != null)
        {
            gpu.Colors = (byte*)R.Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                gpu.Colors[i * 4] = Texture2D.ToByte(colors[i].R);
                gpu.Colors[i * 4 + 1] = Texture2D.ToByte(colors[i].G);
                gpu.Colors[i * 4 + 2] = Texture2D.ToByte(colors[i].B);
                gpu.Colors[i * 4 + 3] = Texture2D.ToByte(colors[i].A);
            }
        }
        int k = 0;
        foreach (var sub in m.SubMeshArrays)
            foreach (int i in sub) gpu.Indices[k++] = (ushort)i;
        R.Raylib.UploadMesh(ref gpu, m.IsDynamic);
        return true;
    }

    public static R.Color ToRaylib(Color c) => new(Texture2D.ToByte(c.R), Texture2D.ToByte(c.G), Texture2D.ToByte(c.B), Texture2D.ToByte(c.A));

    /// <summary>System.Numerics matrices act on row vectors; raylib's on column vectors.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static R.Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
