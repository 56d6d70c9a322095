using System.Numerics;
using R = Raylib_cs;

namespace Furrowfield.Engine;

/// <summary>
/// Emits soft round particles (exhaust smoke, dust) from its object along the object's forward axis, in a cone.
/// Particles live in world space: a moving emitter leaves its trail behind. They are moved once a frame on game
/// time, so they freeze with the game when it is paused. Each particle keeps the start speed and start colour it
/// was born with; it grows and fades over its life. An emitter with no emission and no live particles does no
/// work and draws nothing.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    struct Particle
    {
        public Vector3 Position, Velocity;
        public Color Color;
        public float Age, Life;
    }

    Particle[] particles = new Particle[64];
    int live;
    float pending;
    // A fixed seed keeps headless runs repeatable.
    readonly Random random = new(20261223);

    /// <summary>Speed of a new particle along the emitter's forward axis, m/s.</summary>
    public float StartSpeed { get; set; } = 1f;
    /// <summary>Colour and opacity of a new particle; it fades to clear over its life.</summary>
    public Color StartColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.4f);
    /// <summary>New particles per second of game time (0 stops emitting; live particles fade out).</summary>
    public float EmissionRate { get { return rate; } set { rate = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; } }
    float rate = 10f;
    /// <summary>How long a particle lives, seconds.</summary>
    public float StartLifetime { get; set; } = 1.6f;
    /// <summary>Width of a new particle, metres.</summary>
    public float StartSize { get; set; } = 0.3f;
    /// <summary>How many times its start size a particle is at the end of its life.</summary>
    public float EndSizeFactor { get; set; } = 4f;
    /// <summary>Half-angle of the cone particles leave in, degrees.</summary>
    public float Spread { get; set; } = 12f;
    /// <summary>Upward acceleration of the particles, m/s² (warm smoke rises).</summary>
    public float Buoyancy { get; set; } = 0.8f;
    /// <summary>Share of its speed a particle loses per second in the air.</summary>
    public float Drag { get; set; } = 1.2f;
    /// <summary>Most particles alive at once; emission waits while they are all in the air.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>Particles alive now.</summary>
    public int LiveCount => live;

    /// <summary>Whether the emitter has anything to do this frame.</summary>
    public bool Idle => live == 0 && rate <= 0f;

    /// <summary>Colour of a live particle (for tests and tools); index below <see cref="LiveCount"/>.</summary>
    public Color ParticleColor(int index) => particles[index].Color;

    /// <summary>Speed a live particle was given, m/s.</summary>
    public Vector3 ParticleVelocity(int index) => particles[index].Velocity;

    /// <summary>Emits a number of particles at once.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        live = 0;
        pending = 0;
    }

    protected internal override void OnEnable() => RenderRegistry.Emitters.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Emitters, this);

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>Ages, moves and emits over dt seconds of game time.</summary>
    internal void Advance(float dt)
    {
        if (Idle || !(dt > 0f)) return;
        float keep = MathF.Max(0f, 1f - Drag * dt);
        var lift = new Vector3(0, Buoyancy * dt, 0);
        for (int i = 0; i < live;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--live];
                continue;
            }
            p.Velocity = p.Velocity * keep + lift;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (rate <= 0f) { pending = 0; return; }
        pending += rate * Math.Clamp(RenderSettings.ParticleAmount, 0f, 1f) * dt;
        int n = (int)pending;
        pending -= n;
        for (int i = 0; i < n; i++) Spawn();
    }

    void Spawn()
    {
        int cap = Math.Max(1, MaxParticles);
        if (live >= cap) return;
        if (live == particles.Length) Array.Resize(ref particles, Math.Min(cap, particles.Length * 2));
        var t = Transform;
        // A direction inside the cone about the forward axis.
        float cone = MathF.Tan(Math.Clamp(Spread, 0f, 89f) * FloatMath.Deg2Rad);
        float a = (float)random.NextDouble() * MathF.Tau, r = MathF.Sqrt((float)random.NextDouble()) * cone;
        var local = Vector3.Normalize(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 1f));
        particles[live++] = new Particle
        {
            Position = t.Position,
            Velocity = Vector3.Transform(local, t.Rotation) * StartSpeed,
            Color = StartColor,
            Age = 0,
            Life = MathF.Max(0.05f, StartLifetime * (0.8f + 0.4f * (float)random.NextDouble())),
        };
    }

    static Texture2D? puff;

    /// <summary>A soft round spot, white, fading to clear at its rim.</summary>
    static Texture2D Puff()
    {
        if (puff != null) return puff;
        const int size = 32;
        var t = new Texture2D(size, size) { Name = "particle puff" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = FloatMath.Clamp01(1f - d);
                t.SetPixel(x, y, new Color(1, 1, 1, alpha * alpha * (3f - 2f * alpha)));
            }
        t.Apply();
        return puff = t;
    }

    /// <summary>
    /// Draws every emitter's particles as quads facing the camera, after the see-through meshes, without writing
    /// depth (smoke never hides what is behind it). Called by the 3D renderer inside its 3D mode.
    /// </summary>
    internal static void DrawAll(Camera cam)
    {
        var list = RenderRegistry.Emitters;
        bool any = false;
        for (int i = 0; i < list.Count && !any; i++) any = list[i].live > 0;
        if (!any) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var tex = RaylibGpu.Texture(Puff());
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableDepthMask();
        R.Rlgl.DisableBackfaceCulling();
        for (int e = 0; e < list.Count; e++)
        {
            var em = list[e];
            for (int i = 0; i < em.live; i++)
            {
                ref var p = ref em.particles[i];
                float k = p.Age / p.Life;
                float half = 0.5f * em.StartSize * (1f + (em.EndSizeFactor - 1f) * k);
                var c = p.Color;
                byte cr = Texture2D.ToByte(c.R), cg = Texture2D.ToByte(c.G), cb = Texture2D.ToByte(c.B);
                byte ca = Texture2D.ToByte(c.A * (1f - k));
                Vector3 rx = right * half, uy = up * half;
                // A full batch is drawn out first; quads of one texture still go out together.
                R.Rlgl.CheckRenderBatchLimit(4);
                R.Rlgl.SetTexture(tex.Id);
                R.Rlgl.Begin((int)R.DrawMode.Quads);
                Corner(p.Position - rx - uy, 0, 1, cr, cg, cb, ca);
                Corner(p.Position + rx - uy, 1, 1, cr, cg, cb, ca);
                Corner(p.Position + rx + uy, 1, 0, cr, cg, cb, ca);
                Corner(p.Position - rx + uy, 0, 0, cr, cg, cb, ca);
                R.Rlgl.End();
            }
        }
        R.Rlgl.SetTexture(0);
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableBackfaceCulling();
        R.Rlgl.EnableDepthMask();
    }

    static void Corner(Vector3 v, float u, float w, byte r, byte g, byte b, byte a)
    {
        R.Rlgl.Color4ub(r, g, b, a);
        R.Rlgl.TexCoord2f(u, w);
        R.Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
