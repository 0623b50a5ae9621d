/*
 * Covers the life of particle systems: bursts and steady emission, ageing, shapes, stopping, and
 * reproducible randomness. Make configures a system on a template and returns an instantiated
 * copy, so the settings are in place before the copy becomes active. Tests then call Play or Emit,
 * step the host to let game time pass, and read the particle list or count. Times in the
 * assertions keep clear of exact burst and death moments, since the host advances in whole steps.
 */
namespace Hexhold.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    static ParticleSystem Make(Action<ParticleSystem>? setup = null, bool playOnAwake = false)
    {
        GameObject template;
        // Uses the current runtime instead of the host field, so the copy lands in whichever host
        // is current, as the seed test needs.
        using (Runtime.Current.BeginAsset()) template = new GameObject("fx");
        var ps = template.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = playOnAwake;
        // Defaults for a predictable system: one run of a second, half-second lifetimes, no
        // movement and no steady emission. The setup callback runs after these and can override
        // them.
        ps.main.loop = false;
        ps.main.duration = 1;
        ps.main.startLifetime = 0.5f;
        ps.main.startSpeed = 0;
        ps.emission.rateOverTime = 0;
        setup?.Invoke(ps);
        return EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
    }

    [Fact]
    public void Bursts_emit_their_counts_and_particles_die_after_their_lifetime()
    {
        var ps = Make(p => p.emission.SetBursts([new(0f, 10), new(0.25f, 5)]));
        ps.Play();
        Assert.True(ps.isPlaying);
        Assert.Equal(0, ps.particleCount); // bursts fire as time advances
        host.Step();
        Assert.Equal(10, ps.particleCount);
        host.StepSeconds(0.25f);
        Assert.Equal(15, ps.particleCount);
        host.StepSeconds(0.3f); // the first ten are past 0.5 s
        Assert.Equal(5, ps.particleCount);
        // The second burst fired at 0.25 s and so dies at about 0.75 s; by now about 0.85 s have
        // passed.
        host.StepSeconds(0.3f);
        Assert.Equal(0, ps.particleCount);
        host.StepSeconds(0.5f); // duration over, nothing alive
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Time_scale_zero_freezes_and_particles_run_on_scaled_time()
    {
        var ps = Make(p => p.emission.SetBursts([new(0f, 4)]));
        ps.Play();
        host.Step();
        var before = ps.particles[0].remainingLifetime;
        Time.timeScale = 0;
        host.StepSeconds(2);
        Assert.Equal(4, ps.particleCount);
        // Compared exactly, because at scale zero not even a small amount may be taken off.
        Assert.Equal(before, ps.particles[0].remainingLifetime);
        Time.timeScale = 0.5f;
        host.StepSeconds(0.5f); // a quarter second of game time
        Assert.Equal(4, ps.particleCount);
        Assert.Equal(before - 0.25f, ps.particles[0].remainingLifetime, 3);
        // Another 0.3 s of game time brings the age to about 0.55 s, past the 0.5 s lifetime.
        host.StepSeconds(0.6f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Looping_system_repeats_bursts_and_rate_fills_over_time()
    {
        var ps = Make(p =>
        {
            p.main.loop = true;
            p.main.startLifetime = 10;
            p.emission.rateOverTime = 20;
            p.emission.SetBursts([new(0f, 3)]);
        });
        ps.Play();
        host.StepSeconds(2.5f); // bursts at 0, 1, 2 and 20 per second for 2.5 s
        // Three bursts of 3 plus 2.5 s at 20 per second. The lifetime of 10 s means none have
        // died, and the range allows for the last particle not being due yet.
        Assert.InRange(ps.particleCount, 3 * 3 + 49, 3 * 3 + 50);
        Assert.True(ps.isEmitting);
        // A plain stop ends emission but leaves living particles alone, so the count stays the
        // same for the following second.
        ps.Stop();
        Assert.True(ps.isPlaying); // alive particles keep it going
        int n = ps.particleCount;
        host.StepSeconds(1);
        Assert.Equal(n, ps.particleCount);
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Max_particles_caps_emission_and_colour_and_size_follow_lifetime()
    {
        var ps = Make(p =>
        {
            p.main.maxParticles = 8;
            p.main.startSize = 2;
            p.main.startLifetime = 1;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = new Gradient(Color.white, new Color(1, 1, 1, 0));
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.startMultiplier = 1;
            p.sizeOverLifetime.endMultiplier = 0;
        });
        // Emit works without Play, and the particles still age as the host steps. Of the 20
        // requested, only the 8 that fit are made.
        ps.Emit(20);
        Assert.Equal(8, ps.particleCount);
        host.StepSeconds(0.5f);
        var p0 = ps.particles[0];
        // Halfway through its second of life: size 2 times 0.5 is 1, and alpha has faded to 0.5.
        // The tolerance absorbs the step length.
        Assert.Equal(0.5f, p0.age01, 2);
        Assert.Equal(1f, p0.size, 1);
        Assert.Equal(0.5f, p0.color.a, 1);
    }

    [Fact]
    public void Shapes_place_and_aim_particles()
    {
        var circle = Make(p =>
        {
            p.main.startSpeed = 1;
            p.shape.shapeType = ParticleSystemShapeType.Circle;
            p.shape.radius = 2;
            p.shape.radiusThickness = 0; // on the rim
        });
        circle.transform.position = new Vector3(10, 0, 0);
        circle.Emit(50);
        foreach (var p in circle.particles)
        {
            // The emitter stands at x = 10, yet the distance is measured from the origin, because
            // positions are local to the emitter unless world space is chosen.
            Assert.Equal(2f, new Vector2(p.position.X, p.position.Y).Length(), 3);
            Assert.True(Vector3.Dot(p.position, p.velocity) > 0); // outward
        }

        var cone = Make(p =>
        {
            p.main.startSpeed = 3;
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.shape.shapeType = ParticleSystemShapeType.Cone;
            p.shape.angle = 30;
            p.shape.radius = 0;
        });
        cone.transform.position = new Vector3(0, 5, 0);
        cone.Emit(50);
        foreach (var p in cone.particles)
        {
            Assert.Equal(new Vector3(0, 5, 0), p.position); // world space keeps the emitter's place
            Assert.Equal(3f, p.velocity.Length(), 3);
            // The cone opens around the upward axis, so a particle at most 30 degrees off it keeps
            // at least 3 * cos 30°, about 2.6, of its speed in Y.
            Assert.True(p.velocity.Y >= 3 * MathF.Cos(30 * Mathf.Deg2Rad) - 1e-3f);
        }
    }

    [Fact]
    public void Play_on_awake_restarts_pooled_copies_and_stop_action_destroys()
    {
        var ps = Make(p =>
        {
            p.emission.SetBursts([new(0f, 2)]);
            p.main.stopAction = ParticleSystemStopAction.Destroy;
        }, playOnAwake: true);
        Assert.True(ps.isPlaying);
        host.Step();
        Assert.Equal(2, ps.particleCount);
        // Deactivating clears the particles, so a pooled copy does not come back with old ones.
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(true);
        host.Step();
        Assert.Equal(2, ps.particleCount); // the burst fired again
        Assert.True(host.StepUntil(() => ps.IsDestroyed, 120));
        // The destroyed system must also have left the registry's list of simulated objects.
        Assert.Equal(0, host.Runtime.Rendering.SimulatedCount);
    }

    [Fact]
    public void Play_and_stop_reach_the_systems_below_and_copies_have_their_own_settings()
    {
        var parent = Make(p => p.emission.SetBursts([new(0f, 3)]));
        var child = Make(p => p.emission.SetBursts([new(0f, 2)]));
        var grandchild = Make(p => p.emission.SetBursts([new(0f, 1)]));
        child.transform.SetParent(parent.transform);
        // An object without a particle system sits between child and grandchild, so Play and Stop
        // must look past it.
        var plain = new GameObject("plain");
        plain.transform.SetParent(child.transform);
        grandchild.transform.SetParent(plain.transform);

        parent.Play();
        host.Step();
        Assert.Equal((3, 2, 1), (parent.particleCount, child.particleCount, grandchild.particleCount));
        // The false limits the stop to the parent itself.
        parent.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, parent.particleCount);
        // By default the question includes the systems below, which still have particles; with
        // false only the parent is asked.
        Assert.True(parent.IsAlive());
        Assert.False(parent.IsAlive(false));
        parent.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.False(parent.IsAlive());

        child.main.duration = 9;
        Assert.Equal(1, parent.main.duration); // modules are copied per instance, not shared
        Assert.NotSame(parent.emission, child.emission);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        float[] Run()
        {
            // Each run has its own host with the same seed, so both start from the same random
            // state. Creating it also makes it the current runtime, which Make relies on.
            using var h = new HeadlessHost(new RuntimeOptions { Seed = 42 });
            var ps = Make(p => { p.main.startSpeed = new ParticleSystem.MinMaxCurve(1, 5); p.shape.shapeType = ParticleSystemShapeType.Circle; });
            ps.Emit(5);
            var xs = new float[5];
            for (int i = 0; i < 5; i++) xs[i] = ps.particles[i].velocity.X;
            return xs;
        }
        var a = Run();
        Assert.Equal(a, Run());
        // Guards against a speed that is constant, which would make the comparison above pass for
        // the wrong reason.
        Assert.NotEqual(a[0], a[1]);
        // The runs made their own hosts current and have disposed them, so this test's host is put
        // back before its own disposal.
        host.Runtime.MakeCurrent();
    }
}
