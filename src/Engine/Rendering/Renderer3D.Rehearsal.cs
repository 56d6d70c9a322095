using System.Numerics;
using R = Raylib_cs;

namespace Furrowfield.Engine;

// The first time a shader is drawn with, a software GL compiles it and then builds machine code for the state it is
// drawn in; done in a scene's first frame, that doubles the frame. So while a loading screen shows, each material
// the next scene uses is drawn once, off screen, with the shader variants it is likely to need.
internal static unsafe partial class Renderer3D
{
    static R.RenderTexture2D rehearsalTarget;
    /// <summary>A triangle with colours in its vertices, as a terrain carries its layer weights.</summary>
    static Mesh WeightedTriangle => weighted ??= new Mesh
    {
        Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)],
        Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        UV = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
        Colors = [Color.White, Color.White, Color.White],
        Triangles = [0, 2, 1],
    };
    static Mesh? weighted;

    /// <summary>The variants a draw of the material may ask for under the present settings, by day and at night.</summary>
    static IEnumerable<Variant> LikelyVariants(Variant own)
    {
        var frame = Variant.None;
        if (RenderSettings.Shadows) frame |= RenderSettings.ShadowCache ? Variant.Shadow | Variant.Cached : Variant.Shadow;
        frame |= RenderSettings.VertexFog ? Variant.Fog | Variant.VertexFog : Variant.Fog;
        yield return frame | own;
        yield return frame | own | Variant.Lamps;
        if ((frame & Variant.Cached) != 0)
        {
            // with something moving in the shadows, as there nearly always is
            yield return frame | own | Variant.Movers;
            yield return frame | own | Variant.Movers | Variant.Lamps;
        }
        if (RenderSettings.PropDrawDistance > 0f && (own & Variant.Terrain) == 0) yield return frame | own | Variant.Fade;
    }

    /// <summary>
    /// Draws a small box with the material in each variant it is likely to need (window only): into a corner of the
    /// window's back buffer, which the next frame clears before anything is shown, and into the smaller picture a
    /// render scale draws into, as the machine code also depends on the kind of picture drawn into.
    /// </summary>
    internal static void Rehearse(Material mat, Mesh? mesh = null)
    {
        var m = mesh ?? MeshShapes.Shared(MeshShape.Box)!;
        Rehearse(mat, m, scaled: false);
        if (RenderSettings.RenderScale < 0.999f) Rehearse(mat, m, scaled: true);
    }

    static void Rehearse(Material mat, Mesh mesh, bool scaled)
    {
        if (!BeginRehearsal(scaled)) return;
        var surface = mat.Surface(out float water);
        var tex = mat.MainTexture;
        material.Maps[0].Texture = tex != null ? RaylibGpu.Texture(tex) : white;
        material.Maps[0].Color = RaylibGpu.ToRaylib(mat.Color);
        var own = MaterialVariant(surface, water);
        if (mat.IsTransparent) R.Rlgl.DisableDepthMask();
        foreach (var v in LikelyVariants(own)) RehearseVariant(v, surface, mesh);
        R.Rlgl.EnableDepthMask();
        EndRehearsal();
    }

    /// <summary>The terrain's, the sky's and the shadow pass's shaders drawn once off screen.</summary>
    internal static void RehearseScene()
    {
        RehearseScene(scaled: false);
        if (RenderSettings.RenderScale < 0.999f) RehearseScene(scaled: true);
    }

    static void RehearseScene(bool scaled)
    {
        if (!BeginRehearsal(scaled)) return;
        for (int i = 1; i < 4; i++) material.Maps[i].Texture = white;
        foreach (var v in LikelyVariants(Variant.Terrain)) RehearseVariant(v, Vector4.Zero, WeightedTriangle);
        for (int i = 1; i < 4; i++) material.Maps[i].Texture = default;
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        R.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        R.Rlgl.DisableBackfaceCulling();
        R.Rlgl.DisableDepthMask();
        R.Raylib.BeginShaderMode(skyShader);
        SkyQuad();
        R.Raylib.EndShaderMode();
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableDepthMask();
        R.Rlgl.EnableBackfaceCulling();
        EndRehearsal();
        if (!scaled && RenderSettings.Shadows && EnsureShadowTargets(Math.Clamp(RenderSettings.ShadowMapSize, 256, 4096), RenderSettings.ShadowCache)
            && RaylibGpu.Mesh(MeshShapes.Shared(MeshShape.Box)!, out var box))
        {
            // Into the shadow map, which is drawn afresh before it is used, so nothing seen is disturbed.
            BeginDepthPass(shadowFbo, shadowSize, Matrix4x4.CreateScale(0.01f));
            R.Raylib.DrawMesh(box, depthMaterial, Matrix4x4.Identity);
            EndDepthPass();
            cacheDue = true;
        }
    }

    static bool rehearsalScaled;

    /// <summary>After a load: the terrains' meshes built and put on the GPU now rather than in the first frame.</summary>
    internal static void SceneLoaded()
    {
        if (!RaylibGpu.Ready) return;
        foreach (var t in RenderRegistry.Terrains) RaylibGpu.Mesh(t.GetMesh(), out _);
        if (RenderRegistry.Terrains.Count == 0) return;
        // And drawn once off screen with their own layer textures, which the machine code depends on as well.
        RehearseTerrains(scaled: false);
        if (RenderSettings.RenderScale < 0.999f) RehearseTerrains(scaled: true);
    }

    static void RehearseTerrains(bool scaled)
    {
        if (!BeginRehearsal(scaled)) return;
        foreach (var t in RenderRegistry.Terrains)
            foreach (var v in LikelyVariants(Variant.Terrain))
            {
                var l = DrawTerrain(t, v, Matrix4x4.CreateScale(0.001f));
                if (l != null) l.Stamp = -1;   // the frame's light goes in again when a real frame first uses it
            }
        R.Rlgl.DrawRenderBatchActive();
        EndRehearsal();
    }

    static bool BeginRehearsal(bool scaled)
    {
        if (!RaylibGpu.Ready) return false;
        EnsureResources();
        if (RenderSettings.Shadows) EnsureShadowTargets(Math.Clamp(RenderSettings.ShadowMapSize, 256, 4096), RenderSettings.ShadowCache);
        rehearsalScaled = scaled;
        R.Rlgl.DrawRenderBatchActive();
        if (scaled)
        {
            if (rehearsalTarget.Id == 0) rehearsalTarget = R.Raylib.LoadRenderTexture(16, 16);
            R.Raylib.BeginTextureMode(rehearsalTarget);
        }
        else R.Rlgl.Viewport(0, 0, 16, 16);
        R.Raylib.BeginMode3D(new R.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, R.CameraProjection.Perspective));
        R.Rlgl.SetMatrixProjection(Matrix4x4.CreateScale(0.1f));
        R.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        R.Rlgl.SetCullFace(0);
        // The same kinds of texture in the shadow slots as a real frame has: the shader's machine code depends on them.
        ShadowSlots(material, RenderSettings.Shadows);
        return true;
    }

    static void RehearseVariant(Variant v, Vector4 surface, Mesh mesh)
    {
        if (!RaylibGpu.Mesh(mesh, out var box)) return;
        var l = Use(v);
        l.Stamp = -1;   // the frame's light goes in again when a real frame first uses it
        material.Shader = l.Shader;
        R.Raylib.SetShaderValue(l.Shader, l.Surface, surface, R.ShaderUniformDataType.Vec4);
        R.Raylib.DrawMesh(box, material, Matrix4x4.Identity);
    }

    static void EndRehearsal()
    {
        R.Rlgl.SetCullFace(1);
        R.Raylib.EndMode3D();
        if (rehearsalScaled) R.Raylib.EndTextureMode();
        else R.Rlgl.Viewport(0, 0, R.Raylib.GetRenderWidth(), R.Raylib.GetRenderHeight());
    }
}
