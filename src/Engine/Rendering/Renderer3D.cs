using System.Numerics;
using R = Raylib_cs;

namespace Furrowfield.Engine;

/// <summary>
/// Draws the 3D view through raylib: the sun's shadow map, the sky (gradient, sun or moon, clouds, stars at
/// night), lit meshes and models (hemisphere ambient, soft sun shadows, gloss, sky reflections, lamps and
/// headlights at night, fog into the horizon), terrains, then see-through meshes and particles. Only what the
/// camera can see is drawn. The world is left-handed; <see cref="Camera.ProjectionMatrix"/> flips z for the GPU,
/// so the front faces are culled as back. Main thread only, inside BeginDrawing/EndDrawing.
/// </summary>
internal static unsafe partial class Renderer3D
{
    internal const string LitVs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal; uniform mat4 lightVP;
        uniform vec3 viewPos; uniform float fogDensity;
        out vec3 fragPos; out vec2 fragUV; out vec3 fragNormal; out vec4 fragColor; out vec4 fragShadow; out float fragFog;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragUV = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragShadow = lightVP * world;
            float fd = length(fragPos - viewPos) * fogDensity;
            fragFog = exp(-fd * fd);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // How much of the surface's own colour is left through the fog: per pixel, or (the low preset) per vertex.
    const string FogFactor = """
        float fogFactor() {
        #if defined(FOG) && defined(VERTEX_FOG)
            return fragFog;
        #elif defined(FOG)
            float fd = length(fragPos - viewPos) * fogDensity;
            return exp(-fd * fd);
        #else
            return 1.0;
        #endif
        }
        """;

    // The lighting every surface shares: sun with a soft shadow, sky/ground ambient, lamps, gloss, reflections, fog.
    // Each surface is compiled with only the parts it uses (see Variant): on a software renderer a plain field
    // pays for every line of shading it runs, used or not.
    const string Lighting = """
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambient; uniform vec3 groundAmbient;
        uniform vec3 viewPos; uniform vec3 fogColor; uniform float fogDensity;
        uniform vec3 skyTop; uniform vec3 skyHorizon;
        uniform sampler2D shadowMap; uniform vec3 shadowParams; // on, texel size, depth bias
        // the still casters' map: the frame's map in it (scale, offset, depth shift); the movers' map: the same, and where it lies
        // (the squares of the frame's map with movers in, up to four, and where each lies in the movers' map)
        uniform sampler2D moverMap; uniform vec4 stillPlace; uniform float moverScale; uniform vec4 moverBox[4]; uniform vec2 moverShift[4];
        uniform vec4 lampPos[8]; uniform vec4 lampColor[8]; uniform vec4 lampDir[8]; uniform int lampCount;
        uniform float night; uniform float time;
        // the first four reach into each quarter, for the early way out of sunShadow
        const vec2 disc[8] = vec2[](vec2(-0.94, -0.40), vec2(0.95, -0.77), vec2(0.54, 0.92), vec2(-0.92, 0.46),
                                     vec2(-0.09, -0.93), vec2(0.34, 0.29), vec2(-0.27, 0.93), vec2(0.97, 0.19));
        vec3 skyColour(vec3 d) {
            if (d.y < 0.0) return mix(skyHorizon, groundAmbient * 1.6, clamp(-d.y * 4.0, 0.0, 1.0));
            return mix(skyHorizon, skyTop, sqrt(clamp(d.y, 0.0, 1.0)));
        }
        #ifdef SHADOW
        // One tap: lit unless the still casters' depth or (inside a movers' square) the moving ones' stands before
        // the surface, which is what the nearer of the two in one map would say.
        float tap(vec2 q, float z, float bias, vec3 mover) {
        #ifdef CACHED
            if (texture(shadowMap, q * stillPlace.x + stillPlace.yz).r - stillPlace.w + bias < z) return 0.0;
        #ifdef MOVERS
            if (mover.z > 0.0 && texture(moverMap, q * moverScale + mover.xy).r + bias < z) return 0.0;
        #endif
            return 1.0;
        #else
            return texture(shadowMap, q).r + bias < z ? 0.0 : 1.0;
        #endif
        }
        #endif
        float sunShadow(vec4 sp, float ndl) {
        #ifdef SHADOW
            vec3 p = sp.xyz / sp.w * 0.5 + 0.5;
            vec2 edge = min(p.xy, 1.0 - p.xy);
            if (edge.x < 0.0 || edge.y < 0.0 || p.z > 1.0) return 1.0;
            float bias = shadowParams.z * (1.0 + 3.0 * (1.0 - ndl));
            vec3 mover = vec3(0.0);
        #ifdef MOVERS
            for (int i = 0; i < 4; i++)
                if (p.x > moverBox[i].x && p.y > moverBox[i].y && p.x < moverBox[i].z && p.y < moverBox[i].w) mover = vec3(moverShift[i], 1.0);
        #endif
            float lit = 0.0;
            for (int i = 0; i < 4; i++)
                lit += tap(p.xy + disc[i] * shadowParams.y * 1.6, p.z, bias, mover);
            // Wholly lit or wholly shaded by the first four taps: away from an edge, the other four would agree.
            if (lit > 3.5 || lit < 0.5) lit *= 0.25;
            else {
                for (int i = 4; i < 8; i++)
                    lit += tap(p.xy + disc[i] * shadowParams.y * 1.6, p.z, bias, mover);
                lit *= 0.125;
            }
            // fade out towards the map's rim instead of a hard line where it ends
            return mix(1.0, lit, clamp(min(edge.x, edge.y) * 20.0, 0.0, 1.0));
        #else
            return 1.0;
        #endif
        }
        vec4 shade(vec4 albedo, vec3 n, vec3 pos, vec4 sp, vec4 surface, float fogF) {
            // surface: gloss, reflection, emission, (unused here)
            vec3 v = normalize(viewPos - pos);
            if (dot(n, v) < 0.0) n = -n;
            float ndl = max(dot(n, -lightDir), 0.0);
            float sh = ndl > 0.0 ? sunShadow(sp, ndl) : 1.0;
            vec3 amb = mix(groundAmbient, ambient, n.y * 0.5 + 0.5);
            vec3 diffuse = amb + lightColor * ndl * sh;
            vec3 spec = vec3(0.0);
        #ifdef LAMPS
            for (int i = 0; i < lampCount; i++) {
                vec3 l = lampPos[i].xyz - pos;
                float d2 = dot(l, l);
                // beyond its range a lamp adds nothing: skipping it saves the rest where no pixel of a block is lit
                if (d2 >= lampPos[i].w * lampPos[i].w) continue;
                float d = sqrt(d2);
                l /= max(d, 1e-4);
                float att = clamp(1.0 - d / lampPos[i].w, 0.0, 1.0);
                att *= att;
                if (lampDir[i].w > -1.5) att *= smoothstep(lampDir[i].w, lampDir[i].w + 0.1, dot(-l, lampDir[i].xyz));
                diffuse += lampColor[i].rgb * max(dot(n, l), 0.0) * att;
        #ifdef GLOSS
                spec += lampColor[i].rgb * att * pow(max(dot(n, normalize(l + v)), 0.0), 16.0 + 100.0 * surface.x) * surface.x;
        #endif
            }
        #endif
            vec3 col = albedo.rgb * diffuse;
        #ifdef GLOSS
            vec3 h = normalize(v - lightDir);
            spec += lightColor * sh * pow(max(dot(n, h), 0.0), 16.0 + 180.0 * surface.x) * surface.x * 1.5;
        #endif
            float alpha = albedo.a;
        #ifdef REFLECT
            float fres = pow(1.0 - max(dot(n, v), 0.0), 4.0);
            float k = clamp(surface.y * (0.35 + 0.65 * fres), 0.0, 1.0);
            vec3 r = reflect(-v, n);
            col = mix(col, skyColour(r) * (0.6 + 0.4 * sh), k);
            alpha = mix(alpha, 1.0, fres * surface.y);
        #endif
            col += spec;
        #ifdef EMISSION
            col += albedo.rgb * surface.z * (0.35 + 0.9 * night);
        #endif
        #ifdef FOG
            float toSun = max(dot(v, lightDir), 0.0);
            toSun *= toSun; toSun *= toSun; toSun *= toSun;   // to the eighth, without pow
            vec3 fogCol = mix(fogColor, lightColor, toSun * 0.35 * (1.0 - night));
            return vec4(mix(fogCol, col, fogF), alpha);
        #else
            return vec4(col, alpha);
        #endif
        }
        """;

    const string LitBody = """
        in vec3 fragPos; in vec2 fragUV; in vec3 fragNormal; in vec4 fragColor; in vec4 fragShadow; in float fragFog;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform vec4 surface;   // gloss, sky reflection, glow, world tile (metres; 0 uses the mesh's UVs)
        uniform float fade;     // dithered away towards the edge of the draw distance: 1 whole, 0 gone
        out vec4 finalColor;
        """ + FogFactor + """
        void main() {
        #ifdef FADE
            // a fixed 4 x 4 pattern of holes that widens as the prop fades
            vec2 c = mod(floor(gl_FragCoord.xy), 4.0);
            if (fade < (mod(c.x * 4.0 + c.y * 9.0, 16.0) + 0.5) / 16.0) discard;
        #endif
        #ifdef WORLD_UV
            vec2 uv = fragPos.xz / surface.w;
        #else
            vec2 uv = fragUV;
        #endif
            vec3 n = normalize(fragNormal);
        #ifdef WATER
            // ripples: a few travelling waves tilt the normal
            vec2 p = fragPos.xz;
            float t = time;
            vec2 g = vec2(cos(p.x * 0.9 + t * 1.3) * 0.06 + cos((p.x + p.y) * 1.7 - t * 1.9) * 0.04,
                          cos(p.y * 1.1 - t * 1.1) * 0.06 + cos((p.x - p.y) * 2.3 + t * 2.3) * 0.03);
            n = normalize(vec3(-g.x, 1.0, -g.y));
            uv += vec2(t * 0.02, t * 0.013);
        #endif
            vec4 albedo = texture(texture0, uv) * colDiffuse * fragColor;
            finalColor = shade(albedo, n, fragPos, fragShadow, surface, fogFactor());
        }
        """;

    /// <summary>The lit surface shader with every part in (what the rendering benchmark draws with straight through raylib).</summary>
    internal static readonly string LitFs = Source(LitBody, Variant.Lamps | Variant.Gloss | Variant.Reflect | Variant.Water | Variant.Emission | Variant.Shadow | Variant.Fog | Variant.Cached | Variant.Movers);

    // Terrain: up to four layers tiled in world units, weighted by the vertex colour channels.
    const string TerrainBody = """
        in vec3 fragPos; in vec2 fragUV; in vec3 fragNormal; in vec4 fragColor; in vec4 fragShadow; in float fragFog;
        uniform sampler2D texture0; uniform sampler2D texture1; uniform sampler2D texture2; uniform sampler2D texture3;
        uniform vec4 tileX; uniform vec4 tileZ; uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + FogFactor + """
        void main() {
            vec2 p = fragPos.xz;
            vec4 w = fragColor;
            vec3 albedo = texture(texture0, p / vec2(tileX.x, tileZ.x)).rgb * w.r
                        + texture(texture1, p / vec2(tileX.y, tileZ.y)).rgb * w.g
                        + texture(texture2, p / vec2(tileX.z, tileZ.z)).rgb * w.b
                        + texture(texture3, p / vec2(tileX.w, tileZ.w)).rgb * w.a;
            // large-scale variation so tiling does not show across a field
            float v = 0.88 + 0.12 * sin(p.x * 0.043 + sin(p.y * 0.031) * 2.0) * cos(p.y * 0.037 - p.x * 0.011);
            albedo *= colDiffuse.rgb * v;
            finalColor = vec4(shade(vec4(albedo, 1.0), normalize(fragNormal), fragPos, fragShadow, vec4(0.0), fogFactor()).rgb, 1.0);
        }
        """;

    /// <summary>The parts of the lit shading a draw needs; each combination is a shader of its own, made on first use.</summary>
    [Flags]
    internal enum Variant
    {
        None = 0,
        /// <summary>Lamps or headlights reach the object.</summary>
        Lamps = 1,
        Gloss = 2,
        Reflect = 4,
        Water = 8,
        Emission = 16,
        /// <summary>The texture laid flat in world space ("_WorldTile").</summary>
        WorldUv = 32,
        Shadow = 64,
        Fog = 128,
        /// <summary>Fog worked out per vertex (the low preset).</summary>
        VertexFog = 256,
        /// <summary>Dithered away near the end of the draw distance.</summary>
        Fade = 512,
        /// <summary>The terrain's layered ground instead of one texture.</summary>
        Terrain = 1024,
        /// <summary>Sun shadows from the still map (and, with <see cref="Movers"/>, the movers' map).</summary>
        Cached = 2048,
        /// <summary>Something moving throws a shadow this frame.</summary>
        Movers = 4096,
    }

    const int VariantCount = 8192;

    static string Source(string body, Variant v)
    {
        var sb = new System.Text.StringBuilder("#version 330\n");
        void D(Variant f, string name) { if ((v & f) != 0) sb.Append("#define ").Append(name).Append('\n'); }
        D(Variant.Lamps, "LAMPS"); D(Variant.Gloss, "GLOSS"); D(Variant.Reflect, "REFLECT"); D(Variant.Water, "WATER");
        D(Variant.Emission, "EMISSION"); D(Variant.WorldUv, "WORLD_UV"); D(Variant.Shadow, "SHADOW"); D(Variant.Fog, "FOG");
        D(Variant.VertexFog, "VERTEX_FOG"); D(Variant.Fade, "FADE"); D(Variant.Cached, "CACHED"); D(Variant.Movers, "MOVERS");
        return sb.Append(Lighting).Append(body).ToString();
    }

    const string DepthVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // The view direction is worked out at the quad's corners: it is linear across the screen, so what reaches
    // each pixel, normalised there, is what unprojecting the pixel itself would give.
    const string SkyVs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 invViewProj;
        out vec3 viewDir;
        void main() {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec4 a = invViewProj * vec4(gl_Position.xy / gl_Position.w, -1.0, 1.0);
            vec4 b = invViewProj * vec4(gl_Position.xy / gl_Position.w, 1.0, 1.0);
            viewDir = b.xyz / b.w - a.xyz / a.w;
        }
        """;

    const string SkyFs = """
        #version 330
        in vec3 viewDir;
        uniform vec3 skyTop; uniform vec3 skyHorizon; uniform vec3 groundAmbient;
        uniform vec3 sunDir; uniform vec3 sunColor; uniform float night; uniform float time; uniform float clouds;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p) {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
        }
        void main() {
            vec3 d = normalize(viewDir);
            vec3 col = d.y < 0.0 ? mix(skyHorizon, groundAmbient * 1.6, clamp(-d.y * 4.0, 0.0, 1.0))
                                 : mix(skyHorizon, skyTop, sqrt(clamp(d.y, 0.0, 1.0)));
            float s = max(dot(d, sunDir), 0.0);
            if (d.y > 0.0) {
                if (night > 0.5) {
                    vec2 cell = floor(vec2(atan(d.z, d.x) * 160.0, d.y * 260.0));
                    float st = hash(cell);
                    col += vec3(step(0.996, st) * (0.5 + 0.5 * sin(time * 2.0 + st * 90.0))) * clamp(d.y * 4.0, 0.0, 1.0);
                }
                // clouds on a plane high above, drifting with the wind
                vec2 uv = d.xz / (d.y + 0.12) * 1.4 + vec2(time * 0.006, time * 0.002);
                // Octave by octave, stopping where the rest could not lift the sum to the clouds' edge (clear sky).
                float edge = 1.0 - clouds;
                float c = noise(uv) * 0.5;
                if (c + 0.4375 > edge) {
                    c += noise(uv * 2.03 + 3.1) * 0.25;
                    if (c + 0.1875 > edge) c += noise(uv * 4.11 + 7.7) * 0.125 + noise(uv * 8.3) * 0.0625;
                }
                c = smoothstep(edge, 1.25 - clouds * 0.6, c) * smoothstep(0.0, 0.2, d.y);
                vec3 lit = night > 0.5 ? vec3(0.10, 0.11, 0.15) : mix(vec3(0.78, 0.80, 0.85), vec3(1.0, 0.98, 0.94), s);
                col = mix(col, lit, c * 0.85);
            }
            float disc = night > 0.5 ? smoothstep(0.9994, 0.9996, s) * 0.8 : smoothstep(0.9990, 0.9993, s) * 6.0;
            col += sunColor * (disc + pow(s, 10.0) * (night > 0.5 ? 0.05 : 0.28) + pow(s, 200.0) * 0.5);
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>One compiled variant of the lit shader, its uniform places and what was last put into them this frame.</summary>
    sealed class Lit
    {
        public R.Shader Shader;
        public int LightDir, LightColor, Ambient, GroundAmbient, ViewPos, FogColor, FogDensity, TileX, TileZ;
        public int SkyTop, SkyHorizon, LightVP, ShadowParams, StillPlace, MoverScale, MoverBox, MoverShift, LampPos, LampColor, LampDir, LampCount, Night, Time, Surface, Fade;
        public int Stamp = -1;
        public Vector4 LastSurface;
        public float LastFade;
    }

    static readonly Lit?[] variants = new Lit?[VariantCount];
    /// <summary>Counts frames, so a variant gets the frame's light the first time it is used in one.</summary>
    static int frameStamp;
    /// <summary>What every draw of this frame needs (shadows, fog), before the material and the object add theirs.</summary>
    static Variant frameVariant;
    static Vector3 frameEye;
    static R.Shader depthShader, skyShader;
    static int skyInvVP, skyTop, skyHorizon, skyGround, skySunDir, skySunColor, skyNight, skyTime, skyClouds;
    static R.Material material, depthMaterial;
    static int generation;
    static R.Texture2D white;

    /// <summary>Draw counts of the last frame (for the benchmark and tests of culling).</summary>
    internal static int LampsLastFrame;
    internal static int DrawsLastFrame, ShadowDrawsLastFrame, CulledLastFrame, VerticesLastFrame, ShadowVerticesLastFrame;

    /// <summary>Shader variants compiled since the window opened (the first frame after a load should add none).</summary>
    internal static int VariantsCompiled;

    internal static void EnsureResources()
    {
        if (generation == RaylibGpu.Generation) return;
        Array.Clear(variants);
        depthShader = R.Raylib.LoadShaderFromMemory(DepthVs, DepthFs);
        skyShader = R.Raylib.LoadShaderFromMemory(SkyVs, SkyFs);
        skyInvVP = R.Raylib.GetShaderLocation(skyShader, "invViewProj");
        skyTop = R.Raylib.GetShaderLocation(skyShader, "skyTop");
        skyHorizon = R.Raylib.GetShaderLocation(skyShader, "skyHorizon");
        skyGround = R.Raylib.GetShaderLocation(skyShader, "groundAmbient");
        skySunDir = R.Raylib.GetShaderLocation(skyShader, "sunDir");
        skySunColor = R.Raylib.GetShaderLocation(skyShader, "sunColor");
        skyNight = R.Raylib.GetShaderLocation(skyShader, "night");
        skyTime = R.Raylib.GetShaderLocation(skyShader, "time");
        skyClouds = R.Raylib.GetShaderLocation(skyShader, "clouds");
        material = R.Raylib.LoadMaterialDefault();
        depthMaterial = R.Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        white = RaylibGpu.Texture(Texture2D.White);
        ResetShadowCache();
        generation = RaylibGpu.Generation;
    }

    /// <summary>The compiled shader of a variant (compiled on first use), with this frame's light in its uniforms.</summary>
    static Lit Use(Variant v)
    {
        var l = variants[(int)v] ??= Compile(v);
        if (l.Stamp != frameStamp)
        {
            SetScene(l);
            R.Raylib.SetShaderValue(l.Shader, l.ViewPos, frameEye, R.ShaderUniformDataType.Vec3);
            l.Stamp = frameStamp;
            l.LastSurface = new Vector4(-1);
            l.LastFade = -1;
        }
        return l;
    }

    static Lit Compile(Variant v)
    {
        bool isTerrain = (v & Variant.Terrain) != 0;
        var s = R.Raylib.LoadShaderFromMemory(LitVs, Source(isTerrain ? TerrainBody : LitBody, v));
        VariantsCompiled++;
        int L(string name) => R.Raylib.GetShaderLocation(s, name);
        // The shadow maps ride in the occlusion and emission slots (4, 5); raylib binds the terrain's fourth layer (slot 3) only
        // when the shader says where it goes.
        s.Locs[(int)R.ShaderLocationIndex.MapOcclusion] = L("shadowMap");
        s.Locs[(int)R.ShaderLocationIndex.MapEmission] = L("moverMap");
        if (isTerrain) s.Locs[(int)R.ShaderLocationIndex.MapRoughness] = L("texture3");
        return new Lit
        {
            Shader = s,
            LightDir = L("lightDir"), LightColor = L("lightColor"), Ambient = L("ambient"), GroundAmbient = L("groundAmbient"),
            ViewPos = L("viewPos"), FogColor = L("fogColor"), FogDensity = L("fogDensity"), TileX = L("tileX"), TileZ = L("tileZ"),
            SkyTop = L("skyTop"), SkyHorizon = L("skyHorizon"), LightVP = L("lightVP"), ShadowParams = L("shadowParams"),
            StillPlace = L("stillPlace"), MoverScale = L("moverScale"), MoverBox = L("moverBox"), MoverShift = L("moverShift"),
            LampPos = L("lampPos"), LampColor = L("lampColor"), LampDir = L("lampDir"), LampCount = L("lampCount"),
            Night = L("night"), Time = L("time"), Surface = L("surface"), Fade = L("fade"),
        };
    }

    /// <summary>The parts of the shading a material's own values call for.</summary>
    static Variant MaterialVariant(Vector4 surface, float water)
    {
        var v = Variant.None;
        if (surface.X > 0f) v |= Variant.Gloss;
        if (surface.Y > 0f) v |= Variant.Reflect;
        if (surface.Z > 0f) v |= Variant.Emission;
        if (surface.W > 0f) v |= Variant.WorldUv;
        if (water > 0f) v |= Variant.Water;
        return v;
    }

    /// <summary>Whether any of the frame's lamps reaches a sphere (a lamp lights nothing beyond its range).</summary>
    static bool LampsReach(Vector3 centre, float radius)
    {
        for (int i = 0; i < lampCount; i++)
        {
            var p = lampPos[i];
            float reach = p.W + radius;
            if (Vector3.DistanceSquared(new Vector3(p.X, p.Y, p.Z), centre) < reach * reach) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ the frame's light

    struct FrameLight
    {
        public Vector3 SunDir, SunColor, SkyAmbient, GroundAmbient, SkyTop, SkyHorizon, FogColor;
        public float FogDensity, Night, Time;
        public Matrix4x4 LightVP;
        public bool Shadows;
        public float ShadowTexel, ShadowBias;
    }

    static FrameLight frameLight;
    static readonly Vector4[] lampPos = new Vector4[8], lampColor = new Vector4[8], lampDir = new Vector4[8];
    static int lampCount;
    static readonly List<(float score, Light light)> lampScratch = new();

    static Vector3 V(Color c) => new(c.R, c.G, c.B);

    static void WorkOutLight(Camera cam)
    {
        var sun = Light.Sun;
        bool night = RenderSettings.Night;
        ref var f = ref frameLight;
        f.Night = night ? 1f : 0f;
        f.Time = (float)(Time.RealTime % 3600.0);
        f.SunDir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        f.SunColor = sun != null ? V(sun.Color) * sun.Intensity : Vector3.Zero;
        var sky = RenderSettings.SkyColor;
        var horizon = RenderSettings.Fog ? RenderSettings.FogColor : Color.Lerp(sky, Color.White, 0.3f);
        f.SkyTop = V(sky);
        f.SkyHorizon = V(horizon);
        f.FogColor = f.SkyHorizon;
        f.FogDensity = RenderSettings.Fog ? RenderSettings.FogDensity : 0f;
        var amb = V(RenderSettings.AmbientLight);
        // Light from the sky above, bounced off the ground (greener, darker) below.
        f.SkyAmbient = amb * 1.1f + f.SkyTop * 0.15f;
        f.GroundAmbient = amb * new Vector3(0.55f, 0.55f, 0.45f);
        // With no fog set, the night still closes in a little so the dark ground meets the dark sky.
        if (night && f.FogDensity == 0f) f.FogDensity = 0.004f;
        f.Shadows = RenderSettings.Shadows && f.SunColor.LengthSquared() > 1e-6f && -f.SunDir.Y > 0.05f;
        if (f.Shadows) f.LightVP = PlaceShadowBox(cam, f.SunDir, out f.ShadowTexel, out f.ShadowBias);

        // The strongest lamps near the camera, up to eight.
        lampScratch.Clear();
        var eye = cam.Transform.Position;
        foreach (var l in RenderRegistry.Lights)
        {
            if (l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f) continue;
            if (l.NightOnly && !night) continue;
            float d = Vector3.Distance(l.Transform.Position, eye);
            if (d > 150f + l.Range) continue;
            lampScratch.Add((d / (l.Range * MathF.Max(0.1f, l.Intensity)), l));
        }
        lampScratch.Sort((a, b) => a.score.CompareTo(b.score));
        lampCount = Math.Min(8, lampScratch.Count);
        LampsLastFrame = lampCount;
        for (int i = 0; i < lampCount; i++)
        {
            var l = lampScratch[i].light;
            lampPos[i] = new Vector4(l.Transform.Position, l.Range);
            lampColor[i] = new Vector4(V(l.Color) * l.Intensity, 1f);
            lampDir[i] = l.Type == LightType.Spot
                ? new Vector4(Vector3.Normalize(l.Transform.Forward), MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * FloatMath.Deg2Rad))
                : new Vector4(0, -1, 0, -2f);
        }
    }

    /// <summary>The middle of the ground that receives sun shadows: ahead of the camera, where the driver looks.</summary>
    static Vector3 ShadowCentre(Camera cam)
    {
        float half = RenderSettings.ShadowDistance * 0.5f;
        var fwd = cam.Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        return cam.Transform.Position + flat * (half * 0.7f);
    }

    static void SetScene(Lit l)
    {
        ref var f = ref frameLight;
        var sh = l.Shader;
        R.Raylib.SetShaderValue(sh, l.LightDir, f.SunDir, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(sh, l.LightColor, f.SunColor, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(sh, l.Ambient, f.SkyAmbient, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(sh, l.GroundAmbient, f.GroundAmbient, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(sh, l.FogColor, f.FogColor, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(sh, l.FogDensity, f.FogDensity, R.ShaderUniformDataType.Float);
        R.Raylib.SetShaderValue(sh, l.SkyTop, f.SkyTop, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(sh, l.SkyHorizon, f.SkyHorizon, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(sh, l.Night, f.Night, R.ShaderUniformDataType.Float);
        R.Raylib.SetShaderValue(sh, l.Time, f.Time, R.ShaderUniformDataType.Float);
        R.Raylib.SetShaderValueMatrix(sh, l.LightVP, RaylibGpu.ToRaylib(f.Shadows ? f.LightVP : Matrix4x4.Identity));
        R.Raylib.SetShaderValue(sh, l.ShadowParams, new Vector3(f.Shadows && shadowFbo != 0 ? 1f : 0f, f.ShadowTexel, f.ShadowBias), R.ShaderUniformDataType.Vec3);
        if (l.StillPlace >= 0)
        {
            R.Raylib.SetShaderValue(sh, l.StillPlace, stillPlace, R.ShaderUniformDataType.Vec4);
            R.Raylib.SetShaderValue(sh, l.MoverScale, moverScale, R.ShaderUniformDataType.Float);
            R.Raylib.SetShaderValueV(sh, l.MoverBox, moverBoxes, R.ShaderUniformDataType.Vec4, moverBoxes.Length);
            R.Raylib.SetShaderValueV(sh, l.MoverShift, moverShifts, R.ShaderUniformDataType.Vec2, moverShifts.Length);
        }
        R.Raylib.SetShaderValue(sh, l.LampCount, lampCount, R.ShaderUniformDataType.Int);
        if (lampCount > 0 && l.LampPos >= 0)
        {
            R.Raylib.SetShaderValueV(sh, l.LampPos, lampPos, R.ShaderUniformDataType.Vec4, lampCount);
            R.Raylib.SetShaderValueV(sh, l.LampColor, lampColor, R.ShaderUniformDataType.Vec4, lampCount);
            R.Raylib.SetShaderValueV(sh, l.LampDir, lampDir, R.ShaderUniformDataType.Vec4, lampCount);
        }
    }

    // ------------------------------------------------------------------ drawing

    /// <summary>Clears to the sky and draws everything registered as seen by the active camera.</summary>
    public static void Draw()
    {
        EnsureResources();
        RaylibGpu.FreeReleased();
        DrawsLastFrame = ShadowDrawsLastFrame = CulledLastFrame = VerticesLastFrame = ShadowVerticesLastFrame = 0;
        var cam = Camera.Active;
        if (cam == null)
        {
            R.Raylib.ClearBackground(RaylibGpu.ToRaylib(Color.Black));
            return;
        }
        frameStamp++;
        WorkOutLight(cam);
        var rec = recording;
        if (rec != null)
        {
            rec.SkyShader = skyShader;
            rec.DepthShader = depthShader;
            rec.Shadows = frameLight.Shadows;
            rec.LightVP = RaylibGpu.ToRaylib(frameLight.LightVP);
            rec.Projection = RaylibGpu.ToRaylib(cam.ProjectionMatrix);
            rec.View = RaylibGpu.ToRaylib(cam.WorldToCameraMatrix);
            rec.Sky = cam.ClearFlags != CameraClearFlags.SolidColor;
            rec.Clear = RaylibGpu.ToRaylib(cam.ClearFlags == CameraClearFlags.SolidColor ? cam.BackgroundColor : new Color(frameLight.SkyHorizon.X, frameLight.SkyHorizon.Y, frameLight.SkyHorizon.Z));
        }
        if (ShadowPassTimed) ShadowPassFinish();
        var shadowWatch = ShadowPassTimed ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (frameLight.Shadows && !KeepShadowMap) DrawShadowMap();
        if (ShadowPassTimed)
        {
            R.Rlgl.DrawRenderBatchActive();
            ShadowPassFinish();
            ShadowPassMsLastFrame = System.Diagnostics.Stopwatch.GetElapsedTime(shadowWatch).TotalMilliseconds;
        }
        if (rec != null)
        {
            rec.ShadowTexture = shadowDepth; rec.ShadowSize = shadowSize;
            rec.MoverTexture = moverIndex >= 0 ? moverDepths[moverIndex] : moverDepths[3];
            rec.MoverSize = moverIndex >= 0 ? moverSizes[moverIndex] : moverSizes[3];
        }

        bool scaled = BeginScaled(out targetWidth, out targetHeight);
        if (rec != null) { rec.Scaled = scaled ? scaledTarget : null; }
        var eye = cam.Transform.Position;
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            var bg = cam.BackgroundColor;
            bg.A = 1f;
            R.Raylib.ClearBackground(RaylibGpu.ToRaylib(bg));
        }
        else R.Raylib.ClearBackground(RaylibGpu.ToRaylib(new Color(frameLight.SkyHorizon.X, frameLight.SkyHorizon.Y, frameLight.SkyHorizon.Z)));

        R.Raylib.BeginMode3D(new R.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, R.CameraProjection.Perspective));
        R.Rlgl.SetMatrixProjection(RaylibGpu.ToRaylib(cam.ProjectionMatrix));
        R.Rlgl.SetMatrixModelView(RaylibGpu.ToRaylib(cam.WorldToCameraMatrix));
        R.Rlgl.SetCullFace(0); // front: see the class note
        frameEye = eye;
        frameVariant = Variant.None;
        if (frameLight.Shadows && shadowFbo != 0)
        {
            frameVariant |= Variant.Shadow;
            if (RenderSettings.ShadowCache) frameVariant |= moverIndex >= 0 ? Variant.Cached | Variant.Movers : Variant.Cached;
        }
        if (frameLight.FogDensity > 0f) frameVariant |= RenderSettings.VertexFog ? Variant.Fog | Variant.VertexFog : Variant.Fog;
        ShadowSlots(material, frameLight.Shadows);

        var planes = FrustumPlanes(cam);
        bool anyTransparent = DrawPass(planes, transparent: false, eye);

        for (int i = 0; i < RenderRegistry.Terrains.Count; i++) DrawTerrain(RenderRegistry.Terrains[i]);
        if (cam.ClearFlags != CameraClearFlags.SolidColor) DrawSky(cam);

        if (anyTransparent)
        {
            R.Rlgl.DisableDepthMask();
            DrawPass(planes, transparent: true, eye);
            R.Rlgl.EnableDepthMask();
        }
        ParticleEmitter.DrawAll(cam);
        R.Rlgl.SetCullFace(1);
        R.Raylib.EndMode3D();
        if (scaled) EndScaled();
        recording = null;
    }

    static FrameRecording? recording;

    /// <summary>Writes down the raylib calls of the next frame drawn (for the rendering benchmark's replay).</summary>
    internal static FrameRecording RecordNextFrame() => recording = new FrameRecording();

    // ------------------------------------------------------------------ render scale

    static R.RenderTexture2D scaledTarget;
    static int targetWidth, targetHeight;

    /// <summary>Pixels the 3-D view is drawn at this frame (smaller than the window under a render scale).</summary>
    internal static (int width, int height) TargetSize => (targetWidth, targetHeight);

    /// <summary>
    /// Under a render scale below 1, points drawing at a smaller picture that <see cref="EndScaled"/> stretches over
    /// the window; the UI is drawn after, at the window's own size.
    /// </summary>
    static bool BeginScaled(out int width, out int height)
    {
        int w = Math.Max(1, R.Raylib.GetRenderWidth()), h = Math.Max(1, R.Raylib.GetRenderHeight());
        float scale = Math.Clamp(RenderSettings.RenderScale, 0.5f, 1f);
        width = w;
        height = h;
        if (scale > 0.999f) return false;
        width = Math.Max(1, (int)MathF.Round(w * scale));
        height = Math.Max(1, (int)MathF.Round(h * scale));
        if (scaledTarget.Id == 0 || scaledTarget.Texture.Width != width || scaledTarget.Texture.Height != height)
        {
            if (scaledTarget.Id != 0) R.Raylib.UnloadRenderTexture(scaledTarget);
            scaledTarget = R.Raylib.LoadRenderTexture(width, height);
            R.Raylib.SetTextureFilter(scaledTarget.Texture, R.TextureFilter.Bilinear);
        }
        R.Raylib.BeginTextureMode(scaledTarget);
        return true;
    }

    static void EndScaled()
    {
        R.Raylib.EndTextureMode();
        var t = scaledTarget.Texture;
        // Render textures come out upside down: the source rectangle's negative height turns them back.
        R.Raylib.DrawTexturePro(t, new R.Rectangle(0, 0, t.Width, -t.Height),
            new R.Rectangle(0, 0, R.Raylib.GetRenderWidth(), R.Raylib.GetRenderHeight()), Vector2.Zero, 0f, R.Color.White);
    }

    // ------------------------------------------------------------------ the shadow pass alone, for the benchmark

    /// <summary>When set, each frame waits for its shadow pass to finish and times it (the benchmark's view of the pass).</summary>
    internal static bool ShadowPassTimed;
    /// <summary>When set, the last frame's shadow map is sampled again without a shadow pass (the probe's view of what sampling costs).</summary>
    internal static bool KeepShadowMap;
    internal static double ShadowPassMsLastFrame;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    internal static void ShadowPassFinish()
    {
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Draws the solid (or the see-through) renderers and models in view; true when any see-through ones were passed over.</summary>
    static bool DrawPass(Vector4[] planes, bool transparent, Vector3 eye)
    {
        var queue = drawQueue;
        bool skipped = Gather(planes, transparent, eye, queue);
        for (int i = 0; i < queue.Count; i++)
        {
            ref readonly var q = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(queue)[i];
            DrawMesh(q.Mesh, q.Material, q.World, q.Extra, q.Fade);
        }
        queue.Clear();   // no meshes or materials held past the frame
        return skipped;
    }

    /// <summary>
    /// The solid (or see-through) meshes in view, in the order they are drawn; true when see-through ones were
    /// passed over. Solid ones go nearest first, so the depth test throws away what they hide before it is shaded:
    /// on a software renderer most of a frame is shading, and the ground and far hills lie behind nearly everything.
    /// Small props beyond the draw distance are left out, fading away over its last stretch.
    /// </summary>
    internal static bool Gather(Vector4[] planes, bool transparent, Vector3 eye, List<Queued> queue)
    {
        bool skipped = false, culling = RenderSettings.Culling;
        float far = RenderSettings.PropDrawDistance, fadeFrom = far - FadeBand;
        queue.Clear();
        var list = RenderRegistry.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Visible) continue;
            var mat = r.SharedMaterial;
            if (mat.IsTransparent != transparent) { skipped |= mat.IsTransparent; continue; }
            var mesh = r.CurrentMesh;
            if (mesh == null) continue;
            var world = r.Transform.LocalToWorldMatrix;
            if (culling && !InFrustum(planes, mesh.Bounds, world)) { CulledLastFrame++; continue; }
            var centre = Vector3.Transform(mesh.Bounds.Center, world);
            float radius = BoundingRadius(mesh.Bounds, world);
            float d2 = Vector3.DistanceSquared(centre, eye);
            var extra = Placed(centre, radius, d2, far, fadeFrom, out float fade);
            if (fade <= 0f) { CulledLastFrame++; continue; }
            queue.Add(new Queued(d2, mesh, mat, world, extra, fade));
        }
        var models = RenderRegistry.Models;
        for (int i = 0; i < models.Count; i++)
        {
            var m = models[i];
            if (!m.Visible || m.Model == null) continue;
            var world = m.Transform.LocalToWorldMatrix;
            if (culling && !InFrustum(planes, m.Model.Bounds, world)) { CulledLastFrame++; continue; }
            var centre = Vector3.Transform(m.Model.Bounds.Center, world);
            float radius = BoundingRadius(m.Model.Bounds, world);
            float distance = Vector3.DistanceSquared(centre, eye);
            var extra = Placed(centre, radius, distance, far, fadeFrom, out float fade);
            if (fade <= 0f) { CulledLastFrame++; continue; }
            var parts = m.Model.Parts;
            var mats = m.Materials;
            for (int p = 0; p < parts.Count; p++)
            {
                if (mats[p].IsTransparent != transparent) { skipped |= mats[p].IsTransparent; continue; }
                queue.Add(new Queued(distance, parts[p].Mesh, mats[p], world, extra, fade));
            }
        }
        if (!transparent) queue.Sort(NearestFirst);
        return skipped;
    }

    /// <summary>Metres over which a small prop fades out before the draw distance.</summary>
    internal const float FadeBand = 10f;
    /// <summary>Props no larger than this (bounding radius, metres) are the ones the draw distance leaves out.</summary>
    internal const float SmallPropRadius = 2.5f;

    /// <summary>What the object's place adds to its shading (lamps that reach it, fading), and how much of it shows.</summary>
    static Variant Placed(Vector3 centre, float radius, float distanceSquared, float far, float fadeFrom, out float fade)
    {
        fade = 1f;
        var v = Variant.None;
        if (far > 0f && radius <= SmallPropRadius && distanceSquared > fadeFrom * fadeFrom)
        {
            fade = Math.Clamp((far - MathF.Sqrt(distanceSquared)) / FadeBand, 0f, 1f);
            if (fade <= 0f) return v;
            if (fade < 1f) v |= Variant.Fade;
        }
        if (lampCount > 0 && LampsReach(centre, radius)) v |= Variant.Lamps;
        return v;
    }

    internal readonly record struct Queued(float Distance, Mesh Mesh, Material Material, Matrix4x4 World, Variant Extra = Variant.None, float Fade = 1f);

    // One delegate for the life of the process: sorting with an IComparer would make a new one every frame.
    static readonly Comparison<Queued> NearestFirst = (a, b) => a.Distance.CompareTo(b.Distance);

    static readonly List<Queued> drawQueue = new(1024);

    static void DrawMesh(Mesh mesh, Material mat, in Matrix4x4 world, Variant extra, float fade)
    {
        if (!RaylibGpu.Mesh(mesh, out var gpu)) return;
        var tex = mat.MainTexture;
        material.Maps[0].Texture = tex != null ? RaylibGpu.Texture(tex) : white;
        material.Maps[0].Color = RaylibGpu.ToRaylib(mat.Color);
        var surface = mat.Surface(out float water);
        var l = Use(frameVariant | extra | MaterialVariant(surface, water));
        material.Shader = l.Shader;
        if (surface != l.LastSurface)
        {
            R.Raylib.SetShaderValue(l.Shader, l.Surface, surface, R.ShaderUniformDataType.Vec4);
            l.LastSurface = surface;
        }
        if (fade != l.LastFade && l.Fade >= 0)
        {
            R.Raylib.SetShaderValue(l.Shader, l.Fade, fade, R.ShaderUniformDataType.Float);
            l.LastFade = fade;
        }
        R.Raylib.DrawMesh(gpu, material, RaylibGpu.ToRaylib(world));
        DrawsLastFrame++;
        VerticesLastFrame += gpu.VertexCount;
        recording?.Lit.Add(new RecordedDraw(gpu, l.Shader, l.Surface, l.Fade, material.Maps[0].Texture, material.Maps[0].Color, surface, fade, RaylibGpu.ToRaylib(world)));
    }

    /// <summary>
    /// The sky, after the solid meshes and terrains: a screen-filling quad at the far end of the depth range, so it
    /// is shaded only where nothing stands in front of it (the ground covers most of a driving view).
    /// </summary>
    static void DrawSky(Camera cam)
    {
        ref var f = ref frameLight;
        // The sky shader works out each pixel's view direction; only the camera's turn matters, not its place.
        var view = cam.WorldToCameraMatrix;
        view.Translation = Vector3.Zero;
        Matrix4x4.Invert(view * cam.ProjectionMatrix, out var inv);
        R.Raylib.SetShaderValueMatrix(skyShader, skyInvVP, RaylibGpu.ToRaylib(inv));
        R.Raylib.SetShaderValue(skyShader, skyTop, f.SkyTop, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(skyShader, skyHorizon, f.SkyHorizon, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(skyShader, skyGround, f.GroundAmbient, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(skyShader, skySunDir, -f.SunDir, R.ShaderUniformDataType.Vec3);
        var sunCol = f.Night > 0 ? new Vector3(0.8f, 0.85f, 1f) : Vector3.Min(f.SunColor, new Vector3(1.2f));
        R.Raylib.SetShaderValue(skyShader, skySunColor, sunCol, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(skyShader, skyNight, f.Night, R.ShaderUniformDataType.Float);
        R.Raylib.SetShaderValue(skyShader, skyTime, f.Time, R.ShaderUniformDataType.Float);
        R.Raylib.SetShaderValue(skyShader, skyClouds, Math.Clamp(RenderSettings.CloudCover, 0f, 1f), R.ShaderUniformDataType.Float);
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
        R.Rlgl.SetCullFace(0);
        R.Rlgl.SetMatrixProjection(RaylibGpu.ToRaylib(cam.ProjectionMatrix));
        R.Rlgl.SetMatrixModelView(RaylibGpu.ToRaylib(cam.WorldToCameraMatrix));
    }

    /// <summary>Depth of the sky quad in normalised device coordinates: behind anything the camera can draw.</summary>
    const float SkyDepth = 0.99999f;

    /// <summary>A quad over the whole view at the sky's depth (identity matrices expected).</summary>
    internal static void SkyQuad()
    {
        R.Rlgl.Begin(R.DrawMode.Quads);
        R.Rlgl.Color4ub(255, 255, 255, 255);
        R.Rlgl.Vertex3f(-1, -1, SkyDepth);
        R.Rlgl.Vertex3f(1, -1, SkyDepth);
        R.Rlgl.Vertex3f(1, 1, SkyDepth);
        R.Rlgl.Vertex3f(-1, 1, SkyDepth);
        R.Rlgl.End();
    }

    /// <summary>Whether bounds placed by world can throw a shadow into the map: inside its box, or above it towards the sun.</summary>
    static bool InShadowBox(in Matrix4x4 lightVP, in Bounds local, in Matrix4x4 world)
    {
        var c = Vector3.Transform(Vector3.Transform(local.Center, world), lightVP);
        float r = BoundingRadius(local, world);
        float sx = new Vector3(lightVP.M11, lightVP.M21, lightVP.M31).Length();
        float rr = r * sx;
        return MathF.Abs(c.X) <= 1f + rr && MathF.Abs(c.Y) <= 1f + rr && c.Z <= 1f + rr;
    }

    static float BoundingRadius(in Bounds local, in Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        var e = local.Extents;
        return new Vector3(e.X * sx, e.Y * sy, e.Z * sz).Length();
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
        float r = BoundingRadius(local, world);
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    static void DrawTerrain(Terrain t)
    {
        var world = Matrix4x4.CreateTranslation(t.Transform.Position);
        var mesh = t.GetMesh();
        var lamps = lampCount > 0 && LampsReach(Vector3.Transform(mesh.Bounds.Center, world), mesh.Bounds.Extents.Length()) ? Variant.Lamps : Variant.None;
        DrawTerrain(t, frameVariant | Variant.Terrain | lamps, world);
    }

    static Lit? DrawTerrain(Terrain t, Variant variant, Matrix4x4 world)
    {
        var mesh = t.GetMesh();
        if (!RaylibGpu.Mesh(mesh, out var gpu)) return null;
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
        var l = Use(variant);
        R.Raylib.SetShaderValue(l.Shader, l.TileX, tx, R.ShaderUniformDataType.Vec4);
        R.Raylib.SetShaderValue(l.Shader, l.TileZ, tz, R.ShaderUniformDataType.Vec4);
        material.Shader = l.Shader;
        material.Maps[0].Color = layers.Length == 0 ? new R.Color(120, 150, 90, 255) : R.Color.White;
        // Terrain vertex weights sit in the colour channels; with no layers the first channel carries a plain tint.
        R.Raylib.DrawMesh(gpu, material, RaylibGpu.ToRaylib(world));
        VerticesLastFrame += gpu.VertexCount;
        recording?.Terrain.Add(new RecordedTerrain(gpu, l.Shader, l.TileX, l.TileZ, [material.Maps[0].Texture, material.Maps[1].Texture, material.Maps[2].Texture, material.Maps[3].Texture],
            material.Maps[0].Color, tx, tz, RaylibGpu.ToRaylib(world)));
        for (int i = 1; i < 4; i++) material.Maps[i].Texture = default;
        return l;
    }
}

/// <summary>The GLSL of the lit surface shader (the rendering benchmark draws with it straight through raylib).</summary>
public static class RenderShaders
{
    public const string LitVertex = Renderer3D.LitVs;
    public static readonly string LitFragment = Renderer3D.LitFs;
}

/// <summary>One mesh drawn in a recorded frame: what raylib was handed.</summary>
public readonly record struct RecordedDraw(R.Mesh Mesh, R.Shader Shader, int SurfaceLoc, int FadeLoc, R.Texture2D Texture, R.Color Color, Vector4 Surface, float Fade, Matrix4x4 World);

/// <summary>One shadow map drawn in a recorded frame: its framebuffer, size, the sun's view and the casters.</summary>
public sealed record RecordedDepthPass(uint Framebuffer, int Size, Matrix4x4 LightVP)
{
    public readonly List<RecordedDraw> Draws = new();
}

/// <summary>One terrain drawn in a recorded frame: its four layer textures and tiling.</summary>
public readonly record struct RecordedTerrain(R.Mesh Mesh, R.Shader Shader, int TileXLoc, int TileZLoc, R.Texture2D[] Layers, R.Color Color, Vector4 TileX, Vector4 TileZ, Matrix4x4 World);

/// <summary>
/// The raylib calls of one frame of the 3D renderer, written down so the same frame can be drawn again straight
/// through raylib (matrices in raylib's order). The shaders keep the frame's light in their uniforms.
/// </summary>
public sealed class FrameRecording
{
    /// <summary>The shadow maps drawn this frame, in order (the still map only when it was drawn again), and the lit meshes.</summary>
    public readonly List<RecordedDepthPass> DepthPasses = new();
    public readonly List<RecordedDraw> Lit = new();
    public readonly List<RecordedTerrain> Terrain = new();
    public R.Shader SkyShader, DepthShader;
    public bool Shadows, Sky;
    /// <summary>The smaller picture the 3-D view was drawn into under a render scale; null at full size.</summary>
    public R.RenderTexture2D? Scaled;
    /// <summary>The still (or only) shadow map and the movers' map the shading read.</summary>
    public uint ShadowTexture, MoverTexture;
    public int ShadowSize, MoverSize;
    public Matrix4x4 LightVP, Projection, View;
    public R.Color Clear;
}

/// <summary>Raylib access for code that draws straight through raylib beside the engine (the rendering benchmark).</summary>
public static unsafe class RaylibInterop
{
    /// <summary>The sky's screen-filling quad at the far end of the depth range (identity matrices expected).</summary>
    public static void SkyQuad() => Renderer3D.SkyQuad();

    /// <summary>Records the raylib calls of the next 3D frame the engine draws.</summary>
    public static FrameRecording RecordNextFrame() => Renderer3D.RecordNextFrame();

    /// <summary>Waits until the GPU has done everything asked of it so far.</summary>
    public static void Finish()
    {
        R.Rlgl.DrawRenderBatchActive();
        Renderer3D.ShadowPassFinish();
    }

    /// <summary>Puts a texture and colour into a slot of a raylib material.</summary>
    public static void SetMap(R.Material material, int slot, R.Texture2D texture, R.Color color)
    {
        material.Maps[slot].Texture = texture;
        material.Maps[slot].Color = color;
    }

    /// <summary>Sets the diffuse colour of a raylib material (its maps live in native memory).</summary>
    public static void SetDiffuseColor(R.Material material, R.Color color) => material.Maps[(int)R.MaterialMapIndex.Diffuse].Color = color;

    /// <summary>The GPU copy of an engine mesh in the open window (uploaded on first use); false when it cannot be drawn.</summary>
    public static bool GpuMesh(Mesh mesh, out R.Mesh gpu) => RaylibGpu.Mesh(mesh, out gpu);
}
