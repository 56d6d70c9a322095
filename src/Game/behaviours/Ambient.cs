using System.Collections;
using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Orbits its object 0.5 degrees a frame about the world vertical through a target, turning with it.</summary>
public class Rotate : Behaviour
{
    public SceneObject? target;

    protected override void Update()
    {
        if (target != null) Transform.RotateAround(target.Transform.Position, Vector3.UnitY, 0.5f);
    }
}

/// <summary>Faces a target and orbits it at 25 degrees a second of game time.</summary>
public class Rotation : Behaviour
{
    public SceneObject? Ambulance;

    protected override void Update()
    {
        if (Ambulance == null) return;
        var p = Ambulance.Transform.Position;
        Transform.LookAt(p, Vector3.UnitY);
        Transform.RotateAround(p, Vector3.UnitY, 25f * Time.DeltaTime);
    }
}

/// <summary>Faces a camera (the main one unless set): once before the first frame, or every frame.</summary>
public class LookAtCamera : Behaviour
{
    public Camera? lookAtCamera;
    public bool lookOnlyOnAwake;

    protected override void Start()
    {
        lookAtCamera ??= Camera.Main;
        if (lookOnlyOnAwake) FaceCamera();
    }

    protected override void Update()
    {
        if (!lookOnlyOnAwake) FaceCamera();
    }

    public void FaceCamera()
    {
        if (lookAtCamera != null) Transform.LookAt(lookAtCamera.Transform.Position, Vector3.UnitY);
    }
}

/// <summary>Switches an object (and its children) on once more than a delay of game time has passed, and keeps it on.</summary>
public class activateWithDelay : Behaviour
{
    public SceneObject? activateThis;
    public float delay = 2f;
    public float delayTime;

    protected override void Update()
    {
        delayTime += Time.DeltaTime;
        if (delayTime <= delay || activateThis == null) return;
        SwitchOnAll(activateThis.Transform);
    }

    static void SwitchOnAll(Transform t)
    {
        t.SceneObject.Switch(true);
        for (int k = 0; k < t.ChildCount; k++) SwitchOnAll(t.GetChild(k));
    }
}

#pragma warning disable CS8981 // the scenes name this behaviour in lower case
/// <summary>Replaces a terrain's texture layers with one layer per texture, in order, before the first frame.</summary>
public class check : Behaviour
{
    public Texture2D[] tex2 = [];
    public Terrain? Terrainn;

    protected override void Start()
    {
        var layers = new TerrainLayer[tex2.Length];
        for (int k = 0; k < tex2.Length; k++) layers[k] = new TerrainLayer { DiffuseTexture = tex2[k] };
        Terrainn!.TerrainData.TerrainLayers = layers;
    }
}
#pragma warning restore CS8981

/// <summary>Sets its body's centre of mass (body coordinates) before the first frame.</summary>
public class CentreOfMass : Behaviour
{
    public Vector3 com;
    public PhysicsBody? rb;

    protected override void Start()
    {
        rb = GetComponent<PhysicsBody>();
        rb!.CenterOfMass = com;
    }
}

/// <summary>A water surface: the mesh's vertex heights swing on a sine of time and position plus a little noise.</summary>
public class Waves : Behaviour
{
    public float scale = 10f;
    public float speed = 1f;
    public float power = 0.3f;
    public Mesh? mesh;
    public Vector3[]? height;
    Vector3[]? moved;

    protected override void OnCreate()
    {
        mesh = GetComponent<MeshFilter>()?.Mesh;
        mesh?.MarkDynamic();
    }

    protected override void Update()
    {
        if (mesh == null) return;
        height ??= mesh.Vertices;
        if (moved == null || moved.Length != height.Length) moved = new Vector3[height.Length];
        float t = (float)Time.GameTime;
        Wave(height, moved, t, scale, speed, power);
        mesh.SetVertices(moved);
        mesh.RecalculateNormals();
    }

    /// <summary>One frame of the surface: the base vertices moved for game time t.</summary>
    public static void Wave(ReadOnlySpan<Vector3> bases, Span<Vector3> into, float t, float scale, float speed, float power)
    {
        float drift = MathF.Sin(t * 0.1f);
        for (int k = 0; k < bases.Length; k++)
        {
            var b = bases[k];
            float y = b.Y + MathF.Sin(t * speed + b.X + b.Y + b.Z) * scale + FloatMath.PerlinNoise(b.X, b.Y + drift) * power;
            into[k] = new Vector3(b.X, y, b.Z);
        }
    }
}

/// <summary>Turns its mesh inside out (normals negated, triangles wound the other way) and collides with the result.</summary>
public class ReverseNormals : Behaviour
{
    protected override void Start()
    {
        var mesh = GetComponent<MeshFilter>()!.Mesh!;
        var normals = mesh.Normals;
        for (int k = 0; k < normals.Length; k++) normals[k] = -normals[k];
        mesh.SetNormals(normals);
        for (int m = 0; m < mesh.SubMeshCount; m++)
        {
            var tris = mesh.GetTriangles(m);
            for (int k = 0; k + 2 < tris.Length; k += 3) (tris[k], tris[k + 1]) = (tris[k + 1], tris[k]);
            mesh.SetTriangles(tris, m);
        }
        GetComponent<MeshCollider>()!.SharedMesh = mesh;
    }
}

/// <summary>
/// Cross-fades sky tint, sun light and fog between a bright and a dark setting while the player (a collider whose
/// physics material is named "Player") is inside its volume.
/// </summary>
public class AtmoXfade : Behaviour
{
    public enum FadeState { FadeDark, FadeBright }

    public Material? skyMat;
    public Color skyBright = Grey, skyDark = Black;
    public Light? dirLight;
    public Color lightBright = Grey, lightDark = Black;
    public float minLightIntensity = 0.2f;
    public float maxLightIntensity = 0.85f;
    public float curIntensity;
    public bool useRenderFog = true;
    public Color fogBright = Grey, fogDark = Black;
    public float minFog = 0.004f;
    public float maxFog = 0.02f;
    public FadeState fadeState = FadeState.FadeBright;
    public float fadeTime = 80f;

    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1), Black = new(0, 0, 0, 1);

    protected override void Start()
    {
        skyMat?.SetColor("_Tint", skyBright);
        if (dirLight != null) dirLight.Color = lightBright;
        RenderSettings.Fog = useRenderFog;
        if (useRenderFog) RenderSettings.FogColor = fogBright;
        curIntensity = maxLightIntensity;
    }

    static bool IsPlayer(Collider c) => c.SharedMaterial != null && c.SharedMaterial.Name == "Player";

    protected override void OnVolumeEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        fadeState = FadeState.FadeDark;
        StartSequence("FadeDark");
    }

    protected override void OnVolumeLeave(Collider other)
    {
        if (!IsPlayer(other)) return;
        fadeState = FadeState.FadeBright;
        StartSequence("FadeBright");
    }

    IEnumerator FadeDark() => Fade(FadeState.FadeDark, skyDark, lightDark, minLightIntensity, fogDark, maxFog);

    IEnumerator FadeBright() => Fade(FadeState.FadeBright, skyBright, lightBright, maxLightIntensity, fogBright, minFog);

    IEnumerator Fade(FadeState state, Color sky, Color light, float intensity, Color fog, float density)
    {
        float t = 0.00001f;
        while (true)
        {
            if (fadeState != state) yield break;
            if (state == FadeState.FadeDark ? curIntensity <= minLightIntensity : curIntensity >= maxLightIntensity) yield break;
            if (skyMat != null) skyMat.SetColor("_Tint", Color.Lerp(skyMat.GetColor("_Tint"), sky, t));
            if (dirLight != null)
            {
                dirLight.Color = Color.Lerp(dirLight.Color, light, t);
                curIntensity = dirLight.Intensity;
                dirLight.Intensity = SmoothStep(curIntensity, intensity, t);
            }
            if (useRenderFog)
            {
                RenderSettings.FogColor = Color.Lerp(RenderSettings.FogColor, fog, t);
                RenderSettings.FogDensity = SmoothStep(RenderSettings.FogDensity, density, t);
            }
            yield return null;
            t += Time.DeltaTime / fadeTime;
        }
    }

    /// <summary>From a to b along an eased curve of t (0 to 1).</summary>
    public static float SmoothStep(float a, float b, float t)
    {
        t = FloatMath.Clamp01(t);
        t = t * t * (3f - 2f * t);
        return a + (b - a) * t;
    }
}

/// <summary>Carries look-at settings; no behaviour of its own.</summary>
public class LookAt : Behaviour { }

/// <summary>Carries timed-scaling settings; no behaviour of its own.</summary>
public class scaleThisTimed : Behaviour
{
    public float scale, delayBeforeBegin, scaleUpTime, remainScaled, scaleDownTime;
}

/// <summary>Carries terrain-scattering settings; no behaviour of its own.</summary>
public class TerrainRand : Behaviour
{
    public SceneObject? template;
    public int count = 1000;
    public float randomRotationX, randomRotationY, randomRotationZ;
}
