/*
 * Checks the life of particles by stepping a headless host by fixed times: emission, running out
 * after Stop, removal by Clear, the particle cap and a time scale of zero.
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
        // Half a second at 40 per second gives about 20 particles; the range below leaves room for
        // how emission falls on frames.
        host.StepFrames(10, 0.05f);
        int live = fx.ParticleCount;
        Assert.InRange(live, 10, 25);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), fx.Particles[0].Color);

        fx.Stop();
        host.StepFrames(2, 0.05f);
        Assert.InRange(fx.ParticleCount, 1, live);
        // With the two earlier frames this makes 0.7 s since Stop, longer than the 0.5 s lifetime.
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
        // Particles outlive the 2 s run, so only the cap can hold the count at 5.
        fx.StartLifetime = 10f;
        host.StepFrames(20, 0.1f);
        Assert.Equal(5, fx.ParticleCount);

        fx.Clear();
        host.Runtime.TimeScale = 0f;
        host.StepFrames(20, 0.1f);
        Assert.Equal(0, fx.ParticleCount);
    }
}
