/*
 * Checks how a ParticleEffect emits, ages, moves and ends, by stepping an engine by hand in frames
 * of a sixtieth of a second. Burst builds the effect on a new scene object that is given no
 * engine, yet Step drives it, so a test must create its engine before it calls Burst. Emission
 * happens inside Step, so changes made between Burst and the first step still affect where and how
 * particles are born. The fixed seed makes the random values repeatable.
 */
using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Rendering;

public class ParticleTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The more callback runs after the defaults, so a test can override any of them, including the
    /// short Duration of 0.1 seconds.
    /// </summary>
    private static ParticleEffect Burst(int count, float lifetime, Action<ParticleEffect>? more = null)
    {
        var o = new SceneObject("Smoke");
        return o.AddComponent<ParticleEffect>(p =>
        {
            p.BurstCount = count;
            p.Duration = 0.1f;
            p.StartLifetime = FloatRange.Constant(lifetime);
            p.StartSpeed = new FloatRange(1f, 2f);
            p.RandomSeed = 42;
            more?.Invoke(p);
        });
    }

    [Fact]
    public void A_burst_emits_its_count_then_the_particles_age_and_die()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var fx = Burst(12, 0.5f);

        engine.Step(Frame);
        Assert.Equal(12, fx.ParticleCount);
        Assert.True(fx.IsAlive);

        // Twenty frames add a third of a second, so the particles are past 0.3 but short of their
        // 0.5 second life.
        for (int i = 0; i < 20; i++) engine.Step(Frame);
        Assert.Equal(12, fx.ParticleCount);
        Assert.All(fx.Particles.ToArray(), p => Assert.InRange(p.Age, 0.3f, 0.5f));

        // This brings the time since birth to 32 frames, or 0.533 seconds, which is past the
        // lifetime. The effect's 0.1 second duration is long over, so nothing replaces the dead
        // particles.
        for (int i = 0; i < 12; i++) engine.Step(Frame);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void A_finished_effect_with_destroy_stop_action_removes_its_object()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var fx = Burst(5, 0.2f, p => p.StopAction = ParticleStopAction.Destroy);
        // Taken now because the effect is removed along with its object later on.
        var obj = fx.SceneObject;

        // Ten frames are 0.167 seconds: emission has ended but the particles live for 0.2, so the
        // object must survive until the last one dies.
        for (int i = 0; i < 10; i++) engine.Step(Frame);
        Assert.True(obj.IsAlive());
        for (int i = 0; i < 10; i++) engine.Step(Frame);

        Assert.False(obj.IsAlive());
        Assert.Empty(engine.Get<RenderRegistry>().Particles.ToArray());
    }

    [Fact]
    public void A_copy_of_a_hidden_template_plays_on_its_own()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var template = Burst(4, 1f, p => p.StopAction = ParticleStopAction.Destroy);
        // Hidden before the first step, so the template has emitted nothing when it is copied.
        template.SceneObject.SetActive(false);

        var copy = SceneObject.Instantiate(template.SceneObject, template.Transform.Parent);
        // The copy is switched on explicitly because it is made from an inactive object.
        copy.SetActive(true);
        engine.Step(Frame);

        var fx = copy.GetComponent<ParticleEffect>()!;
        Assert.Equal(4, fx.ParticleCount);
        Assert.Equal(0, template.ParticleCount);
    }

    [Fact]
    public void Size_and_colour_reach_their_end_values_over_life()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var fx = Burst(3, 1f, p =>
        {
            p.StartSize = FloatRange.Constant(0.2f);
            p.StartColor = new Color(1f, 0.5f, 0.5f, 1f);
            p.SizeOverLifetimeStart = 1f;
            p.SizeOverLifetimeEnd = 4f;
            p.ColorOverLifetimeStart = Color.White;
            p.ColorOverLifetimeEnd = new Color(0.5f, 0.5f, 0.5f, 0f);
        });

        engine.Step(Frame);
        var born = fx.Particles[0];
        // Still the exact start size to four places, so a particle must not age noticeably in the
        // step that emits it.
        Assert.Equal(0.2f, born.Size, 4);
        Assert.Equal(1f, born.Color.A, 4);

        // The steps add up to 0.999 of a 1 second life: close enough to read the end values, while
        // a full second would kill the particle.
        foreach (var dt in new[] { 0.3, 0.3, 0.3, 0.099 }) engine.Step(dt);
        var old = fx.Particles[0];
        // Lifetime values multiply the start values: size 0.2 * 4 = 0.8, red 1 * 0.5 = 0.5 and
        // green 0.5 * 0.5 = 0.25.
        Assert.Equal(0.8f, old.Size, 2);
        Assert.Equal(0.5f, old.Color.R, 2);
        Assert.Equal(0.25f, old.Color.G, 2);
        Assert.Equal(0f, old.Color.A, 2);
    }

    [Fact]
    public void Gravity_pulls_and_world_space_starts_at_the_emitter()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var fx = Burst(1, 5f, p =>
        {
            p.StartSpeed = FloatRange.Constant(0f);
            p.GravityModifier = 1f;
        });
        fx.Transform.Position = new Vector3(3, 10, 0);

        engine.Step(Frame);
        // A particle must not move in its first step. One frame of gravity would shift it by about
        // 9.81 / 60 / 60 = 0.0027, more than the tolerance of 0.001.
        Assert.Equal(new Vector3(3, 10, 0), fx.Particles[0].Position, new VecEq(1e-3f));
        for (int i = 0; i < 60; i++) engine.Step(Frame);

        Assert.Equal(-9.81f, fx.Particles[0].Velocity.Y, 1);
        // The exact fall after one second is 9.81 / 2 = 4.9 units. The range leaves room for the
        // error of stepping in frames.
        Assert.InRange(fx.Particles[0].Position.Y, 10 - 5.5f, 10 - 4.3f);
        // Moving the emitter later leaves world-space particles where they are.
        var before = fx.Particles[0].Position;
        fx.Transform.Position = new Vector3(100, 0, 0);
        Assert.Equal(before, fx.Particles[0].Position);
    }

    [Fact]
    public void Cone_emission_goes_forward_within_the_angle()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        // The capacity is set to the burst size so that all 50 particles are there to be checked.
        var fx = Burst(50, 1f, p => { p.MaxParticles = 50; p.ConeAngle = 20f; });
        fx.Transform.Rotation = Mathx.Euler(0, 90, 0); // forward = +X

        engine.Step(Frame);
        // The angle is measured from the axis to the edge of the cone. Half a degree is added for
        // rounding, and since cosine falls as the angle grows, a direction inside the cone has a
        // dot product of at least this value.
        float cos = MathF.Cos(20.5f * Mathx.Deg2Rad);
        Assert.All(fx.Particles.ToArray(), p => Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX) >= cos));
    }

    [Fact]
    public void Rate_emission_over_a_one_shot_duration_and_the_capacity_limit()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        // At 30 a second for 1 second the effect emits 30 particles, and the 10 second life keeps
        // them all for the count after 2 seconds. The range accepts 29 in case the last one falls
        // just past the end.
        var fx = Burst(0, 10f, p => { p.RateOverTime = 30f; p.Duration = 1f; p.MaxParticles = 100; });
        for (int i = 0; i < 120; i++) engine.Step(Frame);
        Assert.InRange(fx.ParticleCount, 29, 30);
        Assert.False(fx.IsEmitting);

        var full = Burst(500, 1f, p => p.MaxParticles = 40);
        engine.Step(Frame);
        Assert.Equal(40, full.ParticleCount);
    }

    [Fact]
    public void Same_seed_replays_the_same_particles()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        // Both effects take the same seed from Burst. If they drew from one shared random stream
        // instead, the second would get different values and the arrays would differ.
        var a = Burst(8, 2f, p => p.ConeAngle = 40f);
        var b = Burst(8, 2f, p => p.ConeAngle = 40f);
        for (int i = 0; i < 5; i++) engine.Step(Frame);
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
    }

    [Fact]
    public void Stop_and_clear_and_game_time_pause()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        // Looping is what keeps emission going here, since 30 frames last 0.5 seconds and Duration
        // is only 0.1.
        var fx = Burst(0, 5f, p => { p.RateOverTime = 60f; p.Looping = true; });
        for (int i = 0; i < 30; i++) engine.Step(Frame);
        int n = fx.ParticleCount;
        Assert.InRange(n, 28, 31);

        // Steps still run at a time scale of 0, but no game time passes, so nothing may be born.
        engine.Time.TimeScale = 0f;
        for (int i = 0; i < 30; i++) engine.Step(Frame);
        Assert.Equal(n, fx.ParticleCount);
        engine.Time.TimeScale = 1f;

        // Stop ends emission only. Just 1 second of game time has passed by the end of the loop,
        // so particles with a 5 second life must all remain.
        fx.Stop();
        for (int i = 0; i < 30; i++) engine.Step(Frame);
        Assert.Equal(n, fx.ParticleCount);
        Assert.True(fx.IsAlive);

        fx.Clear();
        engine.Step(Frame);
        Assert.False(fx.IsAlive);
    }
}
