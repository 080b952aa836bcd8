/*
 * Checks particle emission, expiry, bursts, change over life and seeding by stepping a headless
 * host with fixed time steps. Particle counts follow from rate, lifetime and elapsed time, so the
 * step lengths and the settings must be changed together. A newly added system emits without a
 * call to Play, which is why tests that need an exact starting state stop it first.
 */
using Engine.Hosting;

namespace Engine.Tests;

public sealed class RenderParticleTests
{
    [Fact]
    public void Stopping_lets_the_live_particles_run_out_and_clearing_removes_them_at_once()
    {
        using var host = new HeadlessHost();
        var fx = new GameObject("sparks").AddComponent<ParticleSystem>()!;
        fx.StartColor = new Color(1f, 0.5f, 0f, 1f);
        fx.StartLifetime = 0.5f;
        fx.EmissionRate = 40f;
        // Ten steps of 0.05 s at 40 per second emit about 20 particles, and the 0.5 s lifetime has
        // hardly begun to remove them. The range leaves room for rounding at the edges.
        host.StepFrames(10, 0.05f);
        int live = fx.ParticleCount;
        Assert.InRange(live, 10, 25);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), fx.Particles[0].Color);

        fx.Stop();
        host.StepFrames(2, 0.05f);
        Assert.InRange(fx.ParticleCount, 1, live);
        // Another 0.6 s exceeds the 0.5 s lifetime, so even the youngest particle has expired.
        host.StepFrames(12, 0.05f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsRunning);

        fx.Play();
        host.StepFrames(4, 0.05f);
        Assert.True(fx.ParticleCount > 0);
        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Emission_stops_at_the_particle_cap_and_frozen_time_emits_nothing()
    {
        using var host = new HeadlessHost();
        var fx = new GameObject("fountain").AddComponent<ParticleSystem>()!;
        fx.MaxParticles = 5;
        // Far longer than the 2 s simulated, so no particle dies and the count shows the cap
        // alone.
        fx.StartLifetime = 10f;
        host.StepFrames(20, 0.1f);
        Assert.Equal(5, fx.ParticleCount);

        fx.Clear();
        host.Runtime.TimeScale = 0f;
        host.StepFrames(20, 0.1f);
        Assert.Equal(0, fx.ParticleCount);
    }
}

public sealed class ParticleLifeTests
{
    [Fact]
    public void A_play_bursts_and_particles_change_size_and_colour_over_life()
    {
        using var host = new HeadlessHost();
        var fx = new GameObject("burst").AddComponent<ParticleSystem>()!;
        fx.Stop();
        // Without continuous emission the count comes only from the burst.
        fx.EmissionRate = 0f;
        fx.Burst = 12;
        fx.StartSize = 1f;
        fx.EndSizeFactor = 3f;
        fx.StartColor = Color.red;
        fx.EndColor = Color.blue;
        fx.StartLifetime = 1f;
        fx.Play();
        fx.Play();                                 // already playing: no second burst
        Assert.Equal(12, fx.ParticleCount);
        Assert.True(fx.isPlaying);
        host.StepFrames(5, 0.1f);
        ParticleSystem.Particle p = fx.Particles[0];
        // After 0.5 s of a 1 s life, size is halfway from 1 to 1 x 3, which is 2, and blue is
        // halfway from 0 to 1.
        Assert.Equal(2f, fx.SizeOf(p), 3);
        Assert.Equal(0.5f, fx.ColorOf(p).b, 3);
        // Brings the age to 1.1 s, past the lifetime, so the burst is gone before Stop.
        host.StepFrames(6, 0.1f);
        fx.Stop();
        host.Step(0.1f);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        using var host = new HeadlessHost();
        ParticleSystem Make()
        {
            var fx = new GameObject("seeded").AddComponent<ParticleSystem>()!;
            fx.Stop();
            // Set before Emit so that the seed governs the particles it creates.
            fx.Seed = 42;
            fx.Emit(5);
            return fx;
        }
        ParticleSystem a = Make(), b = Make();
        host.StepFrames(3, 0.1f);
        for (int i = 0; i < 5; i++)
            Assert.Equal(a.Particles[i].Position, b.Particles[i].Position);
    }
}
