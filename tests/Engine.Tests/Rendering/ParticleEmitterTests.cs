/*
 * Drives a particle emitter frame by frame and checks its birth rate, the values a particle keeps,
 * its death, the pause and the cap. The tests get a Runtime and an emitter from one helper, set
 * the emitter's properties and call Tick with a fixed step of 1/60 second, so counts follow from
 * the number of ticks and not from the clock.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    /// <summary>
    /// The Runtime is handed back with the emitter because the caller has to tick it.
    /// </summary>
    static (Runtime rt, ParticleEmitter em) Emitter()
    {
        var rt = new Runtime();
        var em = new SceneObject("Exhaust").AddComponent<ParticleEmitter>();
        return (rt, em);
    }

    [Theory]
    [InlineData(40f, 1.0, 40)]
    [InlineData(10f, 0.5, 5)]
    [InlineData(0f, 2.0, 0)]
    public void Emission_rate_is_particles_per_second_of_game_time(float rate, double seconds, int expected)
    {
        var (rt, em) = Emitter();
        using var run = rt;
        em.EmissionRate = rate;
        // Longer than the longest case of two seconds, so no particle dies before the count.
        em.StartLifetime = 10f;
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++) rt.Tick(1 / 60.0);
        // The first frame comes up the behaviour; a particle either way is rounding.
        Assert.InRange(em.LiveCount, Math.Max(0, expected - 1), expected + 1);
    }

    [Fact]
    public void A_particle_keeps_the_start_speed_and_colour_it_was_born_with()
    {
        var (rt, em) = Emitter();
        using var run = rt;
        em.Drag = 0;
        em.Buoyancy = 0;
        em.Spread = 0;
        em.StartSpeed = 5f;
        em.StartColor = new Color(0.27f, 0.27f, 0.27f, 0.73f);
        em.EmissionRate = 0;
        // The behaviour comes up in this frame. With a rate of 0 it emits nothing, so the particle
        // from Emit is the only one.
        rt.Tick(1 / 60.0);
        em.Emit(1);
        em.StartSpeed = 1f;
        em.StartColor = Color.White;
        rt.Tick(1 / 60.0);
        Assert.Equal(1, em.LiveCount);
        Assert.Equal(new Color(0.27f, 0.27f, 0.27f, 0.73f), em.ParticleColor(0));
        // With drag, buoyancy and spread at zero nothing bends or slows the particle, so it must
        // still move at 5 along +Z although the emitter's speed is now 1.
        Assert.Equal(5f, em.ParticleVelocity(0).Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(em.ParticleVelocity(0)), Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void Particles_die_after_their_life_and_a_stopped_emitter_goes_idle()
    {
        var (rt, em) = Emitter();
        using var run = rt;
        em.EmissionRate = 30;
        em.StartLifetime = 0.5f;
        for (int i = 0; i < 30; i++) rt.Tick(1 / 60.0);
        Assert.True(em.LiveCount > 5);
        Assert.False(em.Idle);
        em.EmissionRate = 0;
        // Sixty ticks are one second, twice the lifetime, so even the youngest particle has died.
        for (int i = 0; i < 60; i++) rt.Tick(1 / 60.0);
        Assert.Equal(0, em.LiveCount);
        Assert.True(em.Idle);
    }

    [Fact]
    public void Paused_game_time_freezes_the_smoke_and_the_cap_holds()
    {
        var (rt, em) = Emitter();
        using var run = rt;
        em.EmissionRate = 1000;
        em.MaxParticles = 50;
        for (int i = 0; i < 30; i++) rt.Tick(1 / 60.0);
        // Half a second at 1000 per second asks for about 500 particles, ten times the cap.
        Assert.Equal(50, em.LiveCount);
        em.EmissionRate = 0;
        // The time scale is static and would slow later tests, so the finally block restores it
        // even when an assert fails.
        Time.TimeScale = 0f;
        try
        {
            for (int i = 0; i < 300; i++) rt.Tick(1 / 60.0);
            Assert.Equal(50, em.LiveCount);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(12.5f, 12.5f)]
    public void A_negative_or_broken_rate_emits_nothing(float set, float read)
    {
        var (_, em) = Emitter();
        em.EmissionRate = set;
        Assert.Equal(read, em.EmissionRate);
    }
}
