using System.Numerics;

namespace Brasswork.Engine.Rendering;

public enum ParticleShape { Cone, Sphere }
public enum SimulationSpace { World, Local }
/// <summary>What happens to the effect's object when a non-looping effect has finished and its last particle died.</summary>
public enum ParticleStopAction { None, Disable, Destroy }

/// <summary>A random range; Min = Max gives a constant.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static FloatRange Constant(float v) => new(v, v);
    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>One live particle. Position and velocity are in the effect's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Euler angles in degrees; billboards use Z only.</summary>
    public Vector3 Rotation;
    public Vector3 AngularVelocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color Color;

    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A small CPU particle effect: a burst and/or a steady rate over a duration (optionally looping),
/// particles with random lifetime, speed, size and spin, gravity and drag, size and colour that
/// change linearly over each particle's life. Particles live in a fixed array (<see cref="MaxParticles"/>);
/// the live ones are the first <see cref="ParticleCount"/> entries of <see cref="Particles"/>. The
/// renderer draws each as a camera-facing quad with <see cref="Material"/>, or as <see cref="ParticleMesh"/>
/// turned by its rotation when one is set. Randomness is seeded, so a run replays exactly.
/// </summary>
public sealed class ParticleEffect : Component
{
    public const int MaxParticleLimit = 10000;
    private static readonly Vector3 EarthGravity = new(0, -9.81f, 0);

    [NonSerialized] private Particle[] _particles = [];
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing, _emitting, _burstDone;
    [NonSerialized] private float _cycleTime, _emitDebt;
    [NonSerialized] private uint _rng = 1;
    [NonSerialized] private RenderRegistry? _registry;

    // ---------------------------------------------------------------- settings

    public int MaxParticles { get; set; } = 100;
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount { get; set; }
    /// <summary>Particles per second during the cycle.</summary>
    public float RateOverTime { get; set; }
    public FloatRange StartLifetime { get; set; } = FloatRange.Constant(1f);
    public FloatRange StartSpeed { get; set; } = FloatRange.Constant(1f);
    public FloatRange StartSize { get; set; } = FloatRange.Constant(0.1f);
    /// <summary>Initial spin about the view axis (billboards) or all axes (meshes), degrees.</summary>
    public FloatRange StartRotation { get; set; } = FloatRange.Constant(0f);
    /// <summary>Spin speed in degrees per second (random sign per particle when Min is 0 or more).</summary>
    public FloatRange AngularSpeed { get; set; } = FloatRange.Constant(0f);
    public Color StartColor { get; set; } = Color.White;
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half angle of the cone around the transform's +Z, degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Radius of the emitting disc (cone) or ball (sphere).</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Multiplier of earth gravity (0, −9.81, 0).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second (smoke slows down).</summary>
    public float Drag { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;
    /// <summary>Size multiplier at birth and at death (linear in between).</summary>
    public float SizeOverLifetimeStart { get; set; } = 1f;
    public float SizeOverLifetimeEnd { get; set; } = 1f;
    /// <summary>Colour multiplier at birth and at death (linear in between), alpha included.</summary>
    public Color ColorOverLifetimeStart { get; set; } = Color.White;
    public Color ColorOverLifetimeEnd { get; set; } = Color.White;
    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;
    /// <summary>Seed of each play; 0 takes the next number of the engine-wide sequence.</summary>
    public uint RandomSeed { get; set; }
    /// <summary>Runs on real time (goes on while game time is paused).</summary>
    public bool UseUnscaledTime { get; set; }
    public Material? Material { get; set; }
    /// <summary>Drawn per particle instead of a quad when set (can fragments).</summary>
    public Mesh? ParticleMesh { get; set; }

    // ---------------------------------------------------------------- state

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>Still emitting or still has particles.</summary>
    public bool IsAlive => _emitting || _count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycleTime;

    /// <summary>Simulation space to world: identity in world space, the transform in local space.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == SimulationSpace.Local ? Transform.LocalToWorld : Matrix4x4.Identity;

    // ---------------------------------------------------------------- control

    /// <summary>Starts a cycle; does nothing while already emitting.</summary>
    public void Play()
    {
        if (_emitting) return;
        EnsureCapacity();
        _rng = RandomSeed != 0 ? RandomSeed : Engine.Current.Get<ParticleSystemUpdater>().NextSeed();
        if (_rng == 0) _rng = 1;
        _playing = true;
        _emitting = true;
        _burstDone = false;
        _cycleTime = 0f;
        _emitDebt = 0f;
    }

    /// <summary>Stops emitting; the particles already out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every particle at once (emission goes on if playing).</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits n particles now (clamped to free room).</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        if (_rng == 0) _rng = 1;
        EmitNow(n);
    }

    private void EnsureCapacity()
    {
        int want = Math.Clamp(MaxParticles, 1, MaxParticleLimit);
        if (want != MaxParticles) Log.Warning($"ParticleEffect on '{Name}': max particles {MaxParticles} out of range; using {want}");
        if (_particles.Length == want) return;
        var old = _particles;
        _particles = new Particle[want];
        _count = Math.Min(_count, want);
        Array.Copy(old, _particles, _count);
    }

    // ---------------------------------------------------------------- simulation

    /// <summary>Advances the effect by dt seconds; called once per frame by <see cref="ParticleSystemUpdater"/>.</summary>
    internal void Step(float dt)
    {
        if (!_playing && _count == 0) return;
        if (dt > 0) Simulate(dt);
        if (_emitting)
        {
            if (!_burstDone)
            {
                _burstDone = true;
                EmitNow(BurstCount);
            }
            if (RateOverTime > 0 && dt > 0)
            {
                // A one-shot cycle emits only up to its end.
                float step = Looping ? dt : MathF.Min(dt, MathF.Max(Duration - _cycleTime, 0f));
                _emitDebt += RateOverTime * step;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                EmitNow(n);
            }
            _cycleTime += dt;
            if (_cycleTime >= Duration)
            {
                if (Looping && Duration > 0)
                {
                    _cycleTime %= Duration;
                    _burstDone = false;
                }
                else
                {
                    _cycleTime = Duration;
                    _emitting = false;
                }
            }
        }
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
            Finished();
        }
    }

    private void Simulate(float dt)
    {
        var gravity = EarthGravity * GravityModifier;
        if (SimulationSpace == SimulationSpace.Local && GravityModifier != 0)
            gravity = Transform.InverseTransformDirection(gravity);
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var sizeStart = SizeOverLifetimeStart;
        var sizeEnd = SizeOverLifetimeEnd;
        var colStart = ColorOverLifetimeStart;
        var colEnd = ColorOverLifetimeEnd;
        var start = StartColor;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Keep the live ones packed at the front.
                _particles[i] = _particles[_count - 1];
                _count--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (sizeStart + (sizeEnd - sizeStart) * t);
            p.Color = start * Color.LerpUnclamped(colStart, colEnd, t);
            i++;
        }
    }

    private void EmitNow(int n)
    {
        if (n <= 0 || _particles.Length == 0) return;
        n = Math.Min(n, _particles.Length - _count);
        bool world = SimulationSpace == SimulationSpace.World;
        var m = Transform.LocalToWorld;
        var rot = Transform.Rotation;
        for (int k = 0; k < n; k++)
        {
            ShapePoint(out var pos, out var dir);
            float speed = StartSpeed.Lerp(Next01());
            var vel = dir * speed;
            if (world)
            {
                pos = Vector3.Transform(pos, m);
                vel = Vector3.Transform(vel, rot);
            }
            float size = StartSize.Lerp(Next01());
            float spin = AngularSpeed.Lerp(Next01());
            if (AngularSpeed.Min >= 0 && Next01() < 0.5f) spin = -spin;
            var axis = ParticleMesh != null ? RandomUnit() : Vector3.UnitZ;
            float r0 = StartRotation.Lerp(Next01());
            _particles[_count++] = new Particle
            {
                Position = pos,
                Velocity = vel,
                Rotation = ParticleMesh != null ? RandomUnit() * r0 : new Vector3(0, 0, r0),
                AngularVelocity = axis * spin,
                Age = 0f,
                Lifetime = MathF.Max(StartLifetime.Lerp(Next01()), 1e-4f),
                StartSize = size,
                Size = size * SizeOverLifetimeStart,
                Color = StartColor * ColorOverLifetimeStart,
            };
        }
    }

    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        if (Shape == ParticleShape.Sphere)
        {
            dir = RandomUnit();
            pos = dir * (ShapeRadius * MathF.Cbrt(Next01()));
            return;
        }
        // Uniform over the cone's cap of directions around +Z.
        float half = Math.Clamp(ConeAngle, 0f, 90f) * Mathx.Deg2Rad;
        float cosT = 1f - Next01() * (1f - MathF.Cos(half));
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = Next01() * MathF.Tau;
        var radial = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0);
        dir = radial * sinT + Vector3.UnitZ * cosT;
        pos = radial * (ShapeRadius * MathF.Sqrt(Next01()));
    }

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f;
        float phi = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    // xorshift32: small, allocation-free and the same on every machine.
    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void Finished()
    {
        switch (StopAction)
        {
            case ParticleStopAction.Disable: SceneObject.SetActive(false); break;
            case ParticleStopAction.Destroy: SceneObject.Destroy(SceneObject); break;
        }
    }

    // ---------------------------------------------------------------- life cycle

    protected internal override void Awake() => EnsureCapacity();

    protected internal override void OnEnable()
    {
        var engine = Engine.Current;
        engine.Get<ParticleSystemUpdater>();
        _registry = engine.Get<RenderRegistry>();
        _registry.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        _registry?.Remove(this);
        _registry = null;
        // A disabled effect starts afresh when enabled again.
        _emitting = false;
        _playing = false;
        _count = 0;
    }
}

/// <summary>Steps every enabled particle effect once per frame (update phase, game time), without allocation.</summary>
public sealed class ParticleSystemUpdater : IEngineSystem
{
    private uint _seed = 0x9E3779B9u;

    public int Order => 100;

    internal uint NextSeed()
    {
        _seed = _seed * 1664525u + 1013904223u;
        return _seed == 0 ? 1u : _seed;
    }

    public void Update()
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return;
        var registry = engine.Get<RenderRegistry>();
        float dt = engine.Time.GameDelta, real = engine.Time.UnscaledDeltaTime;
        // Backwards, re-reading the list: a finishing effect may disable itself and leave it.
        for (int i = registry.Particles.Length - 1; i >= 0; i--)
        {
            var effects = registry.Particles;
            if (i >= effects.Length) continue;
            var e = effects[i];
            e.Step(e.UseUnscaledTime ? real : dt);
        }
    }
}
