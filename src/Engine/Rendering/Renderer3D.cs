using System.Numerics;
using R = Raylib_cs;

namespace Furrowfield.Engine;

/// <summary>
/// Draws the 3D view through raylib: sky, lit meshes with fog, terrains, then see-through meshes. The world is
/// left-handed; <see cref="Camera.ProjectionMatrix"/> flips z for the GPU, so the front faces are culled as back.
/// Main thread only, inside BeginDrawing/EndDrawing.
/// </summary>
internal static unsafe class Renderer3D
{
    internal const string LitVs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 fragPos; out vec2 fragUV; out vec3 fragNormal; out vec4 fragColor;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUV = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string LitFs = """
        #version 330
        in vec3 fragPos; in vec2 fragUV; in vec3 fragNormal; in vec4 fragColor;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambient;
        uniform vec3 viewPos; uniform vec3 fogColor; uniform float fogDensity;
        out vec4 finalColor;
        void main() {
            vec4 albedo = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            vec3 lit = albedo.rgb * (ambient + lightColor * d);
            float dist = length(fragPos - viewPos) * fogDensity;
            float f = clamp(exp(-dist * dist), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, lit, f), albedo.a);
        }
        """;

    // Terrain: up to four layers tiled in world units, weighted by the vertex colour channels.
    const string TerrainFs = """
        #version 330
        in vec3 fragPos; in vec2 fragUV; in vec3 fragNormal; in vec4 fragColor;
        uniform sampler2D texture0; uniform sampler2D texture1; uniform sampler2D texture2; uniform sampler2D texture3;
        uniform vec4 tileX; uniform vec4 tileZ; uniform vec4 colDiffuse;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambient;
        uniform vec3 viewPos; uniform vec3 fogColor; uniform float fogDensity;
        out vec4 finalColor;
        void main() {
            vec2 p = fragPos.xz;
            vec4 w = fragColor;
            vec3 albedo = texture(texture0, p / vec2(tileX.x, tileZ.x)).rgb * w.r
                        + texture(texture1, p / vec2(tileX.y, tileZ.y)).rgb * w.g
                        + texture(texture2, p / vec2(tileX.z, tileZ.z)).rgb * w.b
                        + texture(texture3, p / vec2(tileX.w, tileZ.w)).rgb * w.a;
            albedo *= colDiffuse.rgb;
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 lit = albedo * (ambient + lightColor * d);
            float dist = length(fragPos - viewPos) * fogDensity;
            float f = clamp(exp(-dist * dist), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, lit, f), 1.0);
        }
        """;

    struct Lit
    {
        public R.Shader Shader;
        public int LightDir, LightColor, Ambient, ViewPos, FogColor, FogDensity, TileX, TileZ;
    }

    static Lit lit, terrain;
    static R.Material material;
    static int generation;
    static R.Texture2D white;

    static void EnsureResources()
    {
        if (generation == RaylibGpu.Generation) return;
        lit = Load(LitVs, LitFs);
        terrain = Load(LitVs, TerrainFs);
        // raylib binds texture slot 3 only when the shader says where it goes.
        terrain.Shader.Locs[(int)R.ShaderLocationIndex.MapRoughness] = R.Raylib.GetShaderLocation(terrain.Shader, "texture3");
        material = R.Raylib.LoadMaterialDefault();
        white = RaylibGpu.Texture(Texture2D.White);
        generation = RaylibGpu.Generation;
    }

    static Lit Load(string vs, string fs)
    {
        var s = R.Raylib.LoadShaderFromMemory(vs, fs);
        return new Lit
        {
            Shader = s,
            LightDir = R.Raylib.GetShaderLocation(s, "lightDir"),
            LightColor = R.Raylib.GetShaderLocation(s, "lightColor"),
            Ambient = R.Raylib.GetShaderLocation(s, "ambient"),
            ViewPos = R.Raylib.GetShaderLocation(s, "viewPos"),
            FogColor = R.Raylib.GetShaderLocation(s, "fogColor"),
            FogDensity = R.Raylib.GetShaderLocation(s, "fogDensity"),
            TileX = R.Raylib.GetShaderLocation(s, "tileX"),
            TileZ = R.Raylib.GetShaderLocation(s, "tileZ"),
        };
    }

    static void SetScene(in Lit l, Vector3 viewPos)
    {
        var sun = Light.Sun;
        Vector3 dir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        Vector3 col = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : Vector3.Zero;
        var amb = RenderSettings.AmbientLight;
        var fog = RenderSettings.FogColor;
        float density = RenderSettings.Fog ? RenderSettings.FogDensity : 0f;
        R.Raylib.SetShaderValue(l.Shader, l.LightDir, dir, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(l.Shader, l.LightColor, col, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(l.Shader, l.Ambient, new Vector3(amb.R, amb.G, amb.B), R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(l.Shader, l.ViewPos, viewPos, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(l.Shader, l.FogColor, new Vector3(fog.R, fog.G, fog.B), R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(l.Shader, l.FogDensity, density, R.ShaderUniformDataType.Float);
    }

    /// <summary>Clears to the sky and draws everything registered as seen by the active camera.</summary>
    public static void Draw()
    {
        EnsureResources();
        RaylibGpu.FreeReleased();
        var cam = Camera.Active;
        if (cam == null)
        {
            R.Raylib.ClearBackground(RaylibGpu.ToRaylib(Color.Black));
            return;
        }
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            var bg = cam.BackgroundColor;
            bg.A = 1f;
            R.Raylib.ClearBackground(RaylibGpu.ToRaylib(bg));
        }
        else
        {
            // The sky's tint overhead, paling towards the horizon (into the fog colour when there is fog).
            var sky = RenderSettings.SkyColor;
            sky.A = 1f;
            var horizon = RenderSettings.Fog ? RenderSettings.FogColor : Color.Lerp(sky, Color.White, 0.3f);
            horizon.A = 1f;
            R.Raylib.ClearBackground(RaylibGpu.ToRaylib(horizon));
            R.Raylib.DrawRectangleGradientV(0, 0, Screen.Width, Screen.Height / 2 + 1, RaylibGpu.ToRaylib(sky), RaylibGpu.ToRaylib(horizon));
            R.Rlgl.DrawRenderBatchActive();
        }

        R.Raylib.BeginMode3D(new R.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, R.CameraProjection.Perspective));
        R.Rlgl.SetMatrixProjection(RaylibGpu.ToRaylib(cam.ProjectionMatrix));
        R.Rlgl.SetMatrixModelView(RaylibGpu.ToRaylib(cam.WorldToCameraMatrix));
        R.Rlgl.SetCullFace(0); // front: see the class note
        var eye = cam.Transform.Position;
        SetScene(lit, eye);
        material.Shader = lit.Shader;

        var planes = FrustumPlanes(cam);
        var list = RenderRegistry.Renderers;
        bool anyTransparent = false;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mat = r.SharedMaterial;
            if (mat.IsTransparent) { anyTransparent = true; continue; }
            DrawRenderer(r, mat, planes);
        }

        var models = RenderRegistry.Models;
        for (int i = 0; i < models.Count; i++)
        {
            var m = models[i];
            if (!m.Visible || m.Model == null) continue;
            var world = m.Transform.LocalToWorldMatrix;
            if (!InFrustum(planes, m.Model.Bounds, world)) continue;
            var parts = m.Model.Parts;
            var mats = m.Materials;
            for (int p = 0; p < parts.Count; p++)
            {
                if (mats[p].IsTransparent) { anyTransparent = true; continue; }
                DrawMesh(parts[p].Mesh, mats[p], world);
            }
        }

        if (RenderRegistry.Terrains.Count > 0)
        {
            SetScene(terrain, eye);
            for (int i = 0; i < RenderRegistry.Terrains.Count; i++) DrawTerrain(RenderRegistry.Terrains[i]);
            material.Shader = lit.Shader;
        }

        if (anyTransparent)
        {
            R.Rlgl.DisableDepthMask();
            for (int i = 0; i < list.Count; i++)
            {
                var mat = list[i].SharedMaterial;
                if (mat.IsTransparent) DrawRenderer(list[i], mat, planes);
            }
            for (int i = 0; i < models.Count; i++)
            {
                var m = models[i];
                if (!m.Visible || m.Model == null) continue;
                var world = m.Transform.LocalToWorldMatrix;
                if (!InFrustum(planes, m.Model.Bounds, world)) continue;
                var parts = m.Model.Parts;
                var mats = m.Materials;
                for (int p = 0; p < parts.Count; p++)
                    if (mats[p].IsTransparent) DrawMesh(parts[p].Mesh, mats[p], world);
            }
            R.Rlgl.EnableDepthMask();
        }
        ParticleEmitter.DrawAll(cam);
        R.Rlgl.SetCullFace(1);
        R.Raylib.EndMode3D();
    }

    static void DrawRenderer(MeshRenderer r, Material mat, Vector4[] planes)
    {
        if (!r.Visible) return;
        var mesh = r.CurrentMesh;
        if (mesh == null) return;
        var world = r.Transform.LocalToWorldMatrix;
        if (!InFrustum(planes, mesh.Bounds, world)) return;
        DrawMesh(mesh, mat, world);
    }

    static void DrawMesh(Mesh mesh, Material mat, in Matrix4x4 world)
    {
        if (!RaylibGpu.Mesh(mesh, out var gpu)) return;
        var tex = mat.MainTexture;
        material.Maps[0].Texture = tex != null ? RaylibGpu.Texture(tex) : white;
        material.Maps[0].Color = RaylibGpu.ToRaylib(mat.Color);
        R.Raylib.DrawMesh(gpu, material, RaylibGpu.ToRaylib(world));
    }

    /// <summary>The camera's four side planes, then near and far, as (normal, d) with inside where dot(n, p) + d >= 0.</summary>
    internal static Vector4[] FrustumPlanes(Camera cam)
    {
        var m = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var eye = cam.Transform.Position;
        var fwd = Vector3.Normalize(cam.Transform.Forward);
        var planes = frustum;
        planes[0] = Norm(c3 + c0); planes[1] = Norm(c3 - c0); planes[2] = Norm(c3 + c1); planes[3] = Norm(c3 - c1);
        planes[4] = new Vector4(fwd, -Vector3.Dot(fwd, eye) - cam.NearClipPlane);
        planes[5] = new Vector4(-fwd, Vector3.Dot(fwd, eye) + cam.FarClipPlane);
        return planes;

        static Vector4 Norm(Vector4 p)
        {
            float l = new Vector3(p.X, p.Y, p.Z).Length();
            return l > 1e-12f ? p / l : p;
        }
    }

    static readonly Vector4[] frustum = new Vector4[6];

    /// <summary>Whether local bounds placed by world may show: their bounding sphere is not wholly outside a plane.</summary>
    internal static bool InFrustum(Vector4[] planes, in Bounds local, in Matrix4x4 world)
    {
        var c = Vector3.Transform(local.Center, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        var e = local.Extents;
        float r = new Vector3(e.X * sx, e.Y * sy, e.Z * sz).Length();
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    static void DrawTerrain(Terrain t)
    {
        var mesh = t.GetMesh();
        if (!RaylibGpu.Mesh(mesh, out var gpu)) return;
        var layers = t.TerrainData.TerrainLayers;
        Vector4 tx = Vector4.One, tz = Vector4.One;
        for (int i = 0; i < 4; i++)
        {
            var layer = i < layers.Length ? layers[i] : null;
            var tex = layer?.DiffuseTexture;
            int map = i switch { 0 => 0, 1 => 1, 2 => 2, _ => 3 };
            material.Maps[map].Texture = tex != null ? RaylibGpu.Texture(tex) : white;
            material.Maps[map].Color = R.Color.White;
            var tile = layer?.TileSize ?? new Vector2(15, 15);
            tx[i] = Math.Max(0.01f, tile.X);
            tz[i] = Math.Max(0.01f, tile.Y);
        }
        R.Raylib.SetShaderValue(terrain.Shader, terrain.TileX, tx, R.ShaderUniformDataType.Vec4);
        R.Raylib.SetShaderValue(terrain.Shader, terrain.TileZ, tz, R.ShaderUniformDataType.Vec4);
        material.Shader = terrain.Shader;
        material.Maps[0].Color = layers.Length == 0 ? new R.Color(120, 150, 90, 255) : R.Color.White;
        // Terrain vertex weights sit in the colour channels; with no layers the first channel carries a plain tint.
        R.Raylib.DrawMesh(gpu, material, RaylibGpu.ToRaylib(Matrix4x4.CreateTranslation(t.Transform.Position)));
        for (int i = 1; i < 4; i++) material.Maps[i].Texture = default;
    }
}

/// <summary>The GLSL of the lit surface shader (the rendering benchmark draws with it straight through raylib).</summary>
public static class RenderShaders
{
    public const string LitVertex = Renderer3D.LitVs;
    public const string LitFragment = Renderer3D.LitFs;
}

/// <summary>Raylib access for code that draws straight through raylib beside the engine (the rendering benchmark).</summary>
public static unsafe class RaylibInterop
{
    /// <summary>Sets the diffuse colour of a raylib material (its maps live in native memory).</summary>
    public static void SetDiffuseColor(R.Material material, R.Color color) => material.Maps[(int)R.MaterialMapIndex.Diffuse].Color = color;

    /// <summary>The GPU copy of an engine mesh in the open window (uploaded on first use); false when it cannot be drawn.</summary>
    public static bool GpuMesh(Mesh mesh, out R.Mesh gpu) => RaylibGpu.Mesh(mesh, out gpu);
}
