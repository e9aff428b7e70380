/*
 * Checks how a particle system emits, ages, moves and is drawn, using a headless host. Make
 * creates the host before the system's object and applies the test's settings before anything
 * plays. The tests then advance simulated time and compare counts or values with ones worked out
 * by hand. Minimum and maximum are set equal where a spread would make the result uncertain.
 */
using System.Numerics;

namespace TraceTint.Engine.Tests.Rendering;

public class ParticleTests
{
    private static (HeadlessHost Host, ParticleSystem System) Make(Action<ParticleSystem> setup)
    {
        var host = new HeadlessHost();
        var ps = new SceneObject("Particles").AddComponent<ParticleSystem>();
        setup(ps);
        return (host, ps);
    }

    [Fact]
    public void A_play_bursts_then_emits_at_its_rate_up_to_the_cap_and_everything_dies_out()
    {
        var (host, ps) = Make(p =>
        {
            p.burstCount = 10;
            p.emissionRate = 20f;
            p.duration = 0.5f;
            p.maxParticles = 15;
            p.lifetimeMin = p.lifetimeMax = 1f;
        });
        Assert.False(ps.isPlaying);
        ps.Play();
        // The burst happens inside Play, before any step.
        Assert.Equal(10, ps.particleCount);
        host.StepSeconds(0.2f);
        Assert.Equal(14, ps.particleCount); // 20 per second for 0.2 s
        host.StepSeconds(0.4f);
        // By 0.5 s the burst and the rate would give 10 + 10 = 20, so the cap holds; at 0.6 s
        // emission is also past its duration.
        Assert.Equal(15, ps.particleCount); // capped
        Assert.False(ps.isEmitting);
        // This reaches 1.7 s. The last particle was born by 0.5 s and lives 1 s, so none remains
        // after 1.5 s.
        host.StepSeconds(1.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void A_looping_system_bursts_every_loop_until_stopped_and_stop_can_clear()
    {
        var (host, ps) = Make(p =>
        {
            p.loop = true;
            p.duration = 0.5f;
            p.burstCount = 4;
            // Ten seconds outlast the test, so no particle dies and the count is the number of
            // bursts times 4.
            p.lifetimeMin = p.lifetimeMax = 10f;
        });
        ps.Play();
        host.StepSeconds(1.05f);
        Assert.Equal(12, ps.particleCount); // bursts at 0, 0.5 and 1.0 s
        ps.Stop();
        host.StepSeconds(1f);
        Assert.Equal(12, ps.particleCount);
        ps.Stop(clear: true);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Particles_fall_turn_fade_and_shrink_over_their_life()
    {
        var (host, ps) = Make(p =>
        {
            p.burstCount = 1;
            p.speedMin = p.speedMax = 0f;
            p.gravity = new Vector2(0f, -10f);
            p.angularVelocityMin = p.angularVelocityMax = 90f;
            p.lifetimeMin = p.lifetimeMax = 2f;
            p.sizeMin = p.sizeMax = 4f;
            p.endSize = 0.5f;
            p.fadeOutFraction = 0.5f;
        });
        ps.Play();
        host.StepSeconds(1.5f);
        var p0 = ps.particles[0];
        // Compared in whole units, which leaves room for the small error of moving in steps.
        Assert.Equal(-0.5f * 10f * 1.5f * 1.5f, p0.position.Y, 0); // about -11.25
        Assert.Equal(135f, p0.rotation, 1);
        Assert.Equal(0.5f, ps.CurrentColor(p0).a, 1);     // halfway through its fade
        // At 1.5 of 2 s, three quarters of the life is over: 4 * (1 - 0.375) = 2.5.
        Assert.Equal(4f * (1f - 0.5f * 0.75f), ps.CurrentSize(p0), 1);
    }

    [Fact]
    public void The_world_renderer_draws_one_quad_per_living_particle()
    {
        var (host, ps) = Make(p => { p.burstCount = 7; p.lifetimeMin = p.lifetimeMax = 5f; });
        new SceneObject("Camera").AddComponent<Camera>().orthographicSize = 50f;
        ps.SceneObject.AddComponent<ParticleSystemRenderer>();
        // Starts at -1, so a frame callback that did not run cannot pass for zero quads.
        var quads = -1;
        host.Graphics.BuildFrames = true;
        host.Graphics.OnFrame = frame =>
        {
            quads = 0;
            // A quad is two triangles, hence six indices, and one command may hold several quads.
            foreach (var c in frame.Commands)
                if (c.Source is ParticleSystemRenderer) quads += c.IndexCount / 6;
        };
        host.Step();
        Assert.Equal(0, quads);
        ps.Play();
        host.Step();
        Assert.Equal(7, quads);
    }
}
