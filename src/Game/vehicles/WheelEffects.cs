using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// What a vehicle's weight does to the ground under its wheels: dust thrown up behind tyres on dirt, gravel and
/// grass (more the faster and the more they slip), spray in water, and dark skid marks where a tyre slides.
/// Put it on a vehicle body; it finds the physics wheels among the children.
/// </summary>
public sealed class WheelEffects : Behaviour
{
    /// <summary>Dust particles per second per wheel at 10 m/s on dirt.</summary>
    public float DustRate = 30f;
    /// <summary>Sliding speed of the contact patch, m/s, above which a tyre leaves a skid mark.</summary>
    public float SkidSlip = 2f;
    /// <summary>Width of the skid marks, metres.</summary>
    public float TyreWidth = 0.35f;

    sealed class WheelState
    {
        public PhysicsWheel Wheel = null!;
        public ParticleEmitter Dust = null!;
        public Vector3 LastMark;
        public bool Marking;
    }

    readonly List<WheelState> wheels = new();
    PhysicsBody? body;
    int waterVolumes;

    // The emitters are made on the first frame: while a scene file is still being read, new objects would join the old scene.
    protected override void Start()
    {
        body = GetComponent<PhysicsBody>();
        foreach (var w in SceneObject.GetComponentsInChildren<PhysicsWheel>(true))
        {
            var go = new SceneObject(SceneObject.Name + " dust");
            var dust = go.AddComponent<ParticleEmitter>();
            dust.EmissionRate = 0;
            dust.StartSize = 0.5f;
            dust.EndSizeFactor = 5f;
            dust.StartLifetime = 1.8f;
            dust.Spread = 35f;
            dust.Buoyancy = 0.25f;
            dust.Drag = 1.6f;
            dust.MaxParticles = 90;
            wheels.Add(new WheelState { Wheel = w, Dust = dust });
        }
    }

    protected override void OnDisable()
    {
        foreach (var s in wheels) { if (!s.Dust.IsDestroyed) s.Dust.EmissionRate = 0; s.Marking = false; }
    }

    protected override void OnDestroy()
    {
        foreach (var s in wheels) if (!s.Dust.IsDestroyed) SceneObject.Destroy(s.Dust.SceneObject);
    }

    protected override void OnVolumeEnter(Collider other) { if (other.SceneObject.HasTag("Water")) waterVolumes++; }
    protected override void OnVolumeLeave(Collider other) { if (other.SceneObject.HasTag("Water")) waterVolumes = Math.Max(0, waterVolumes - 1); }

    /// <summary>How dusty a ground is: 1 for dirt, less for gravel and grass, 0 for hard surfaces.</summary>
    internal static float Dustiness(Collider? ground)
    {
        if (ground == null) return 0f;
        if (ground is TerrainCollider) return 0.7f;
        // The look of the ground: its own renderer, else the first one drawn over it (a collider box under a plane).
        var name = ground.GetComponent<MeshRenderer>()?.SharedMaterial.Name
                   ?? ground.SceneObject.GetComponentInChildren<MeshRenderer>()?.SharedMaterial.Name
                   ?? ground.GetComponent<ModelRenderer>()?.Materials.FirstOrDefault()?.Name ?? "";
        return name switch
        {
            "Dirt" => 1f,
            "Gravel" => 0.7f,
            "Grass" => 0.55f,
            "Asphalt" or "Concrete" => 0f,
            _ => 0.5f,
        };
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var velocity = body?.Velocity ?? Vector3.Zero;
        float speed = velocity.Length();
        bool wet = waterVolumes > 0;
        foreach (var s in wheels)
        {
            var dust = s.Dust;
            if (!s.Wheel.TryGetGroundContact(out var contact))
            {
                dust.EmissionRate = 0;
                s.Marking = false;
                continue;
            }
            float slip = MathF.Max(MathF.Abs(contact.ForwardSlip), MathF.Abs(contact.SidewaysSlip));
            var t = dust.Transform;
            t.Position = contact.Point + contact.Normal * 0.1f;
            // Thrown up and back, away from the way the vehicle goes.
            var back = speed > 0.5f ? -velocity / speed : -Transform.Forward;
            var throwDir = Vector3.Normalize(back + contact.Normal * 0.8f);
            t.Rotation = EulerMath.LookRotation(throwDir, Vector3.UnitY);
            if (wet)
            {
                dust.StartColor = new Color(0.82f, 0.9f, 0.95f, 0.55f);
                dust.StartSpeed = 2f + speed * 0.35f;
                dust.Buoyancy = -6f;
                dust.StartLifetime = 0.8f;
                dust.EmissionRate = speed > 0.8f ? DustRate * 2.5f * MathF.Min(1.5f, speed / 6f) : 0f;
            }
            else
            {
                float k = Dustiness(contact.Collider);
                dust.StartColor = new Color(0.58f, 0.5f, 0.38f, 0.45f * MathF.Min(1f, 0.4f + k));
                dust.StartSpeed = 0.6f + speed * 0.12f;
                dust.Buoyancy = 0.25f;
                dust.StartLifetime = 1.8f;
                float drive = MathF.Max(0f, speed - 1.5f) / 8f + slip * 0.2f;
                dust.EmissionRate = k * DustRate * MathF.Min(2f, drive);
            }
            // A sliding tyre on the dry leaves a dark stripe behind it.
            var mark = contact.Point + contact.Normal * 0.03f;
            if (!wet && slip > SkidSlip && speed > 1f)
            {
                if (s.Marking && Vector3.DistanceSquared(mark, s.LastMark) > 0.06f)
                {
                    SkidMarks.Add(s.LastMark, mark, contact.Normal, TyreWidth);
                    s.LastMark = mark;
                }
                else if (!s.Marking) { s.LastMark = mark; s.Marking = true; }
            }
            else s.Marking = false;
        }
    }
}

/// <summary>
/// The skid marks of the whole scene, one mesh of dark quads; the oldest give way to new ones when it is full.
/// Made on the first mark, gone with the scene. Each run has its own (<see cref="SkidMarkLayer"/>).
/// </summary>
public static class SkidMarks
{
    public const int Capacity = 1024;

    /// <summary>Marks laid down so far in this scene (up to the capacity).</summary>
    public static int Count => Runtime.Current?.FindService<SkidMarkLayer>()?.Count ?? 0;

    /// <summary>Adds a stripe from a to b, lying on the ground of the given normal.</summary>
    public static void Add(Vector3 a, Vector3 b, Vector3 normal, float width) => Runtime.Current?.Service<SkidMarkLayer>().Add(a, b, normal, width);
}

/// <summary>One run's skid marks: the object that draws them and where the next one goes.</summary>
public sealed class SkidMarkLayer
{
    Mesh? mesh;
    SceneObject? holder;
    Vector3[] vertices = [];
    int next, count;

    public int Count => holder == null || holder.IsDestroyed ? 0 : count;

    void Ensure()
    {
        if (holder != null && !holder.IsDestroyed && mesh != null) return;
        holder = new SceneObject("Skid marks");
        const int capacity = SkidMarks.Capacity;
        vertices = new Vector3[capacity * 4];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        var tris = new int[capacity * 6];
        for (int i = 0; i < capacity; i++)
        {
            for (int k = 0; k < 4; k++) normals[i * 4 + k] = Vector3.UnitY;
            uv[i * 4] = new(0, 0); uv[i * 4 + 1] = new(1, 0); uv[i * 4 + 2] = new(1, 1); uv[i * 4 + 3] = new(0, 1);
            tris[i * 6] = i * 4; tris[i * 6 + 1] = i * 4 + 1; tris[i * 6 + 2] = i * 4 + 2;
            tris[i * 6 + 3] = i * 4; tris[i * 6 + 4] = i * 4 + 2; tris[i * 6 + 5] = i * 4 + 3;
        }
        mesh = new Mesh { Name = "skid marks" };
        mesh.MarkDynamic();
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.UV = uv;
        mesh.SetTriangles(tris, 0);
        holder.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = holder.AddComponent<MeshRenderer>();
        r.CastShadows = false;
        r.SharedMaterial = new Material("SkidMark") { Color = new Color(0.08f, 0.07f, 0.06f, 0.55f) };
        next = count = 0;
    }

    public void Add(Vector3 a, Vector3 b, Vector3 normal, float width)
    {
        Ensure();
        var along = b - a;
        var side = Vector3.Cross(normal, along);
        if (side.LengthSquared() < 1e-8f) return;
        side = Vector3.Normalize(side) * (width * 0.5f);
        int i = next * 4;
        // Faces the side the normal points to, whichever way the tyre went.
        vertices[i] = a - side; vertices[i + 1] = b - side; vertices[i + 2] = b + side; vertices[i + 3] = a + side;
        if (Vector3.Dot(Vector3.Cross(vertices[i + 1] - vertices[i], vertices[i + 2] - vertices[i]), normal) < 0)
            (vertices[i + 1], vertices[i + 3]) = (vertices[i + 3], vertices[i + 1]);
        next = (next + 1) % SkidMarks.Capacity;
        count = Math.Min(SkidMarks.Capacity, count + 1);
        mesh!.SetVertices(vertices);
    }
}
