namespace Engine;

/// <summary>
/// A simple particle emitter: while emitting it spawns <see cref="EmissionRate"/> particles a second
/// (at most <see cref="MaxParticles"/> alive) at its position, plus <see cref="Burst"/> at once on each
/// play, each moving up its local y at <see cref="StartSpeed"/> with a little spread over
/// <see cref="StartLifetime"/> seconds of scaled time, its size going from <see cref="StartSize"/> to
/// <see cref="StartSize"/> × <see cref="EndSizeFactor"/> and its colour from <see cref="StartColor"/>
/// to <see cref="EndColor"/>. The spread comes from <see cref="Seed"/>, so a play is repeatable.
/// Stopping emission lets the live particles run out; clearing removes them. The back end draws
/// each particle as a camera-facing quad of <see cref="SizeOf"/> in <see cref="ColorOf"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, List<ParticleSystem>> s_live = new();

    /// <summary>The enabled particle systems of the runtime, for the back end to draw.</summary>
    public static IReadOnlyList<ParticleSystem> ActiveIn(EngineRuntime runtime) => s_live.GetValue(runtime, static _ => new());

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;
    private bool _emitting;
    private uint _seed = 0x9E3779B9u;

    public Color StartColor { get; set; } = Color.white;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.2f;
    public float EmissionRate { get; set; } = 20f;
    public int MaxParticles { get; set; } = 256;
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles emitted at once each time the system starts playing.</summary>
    public int Burst { get; set; }

    /// <summary>Size at the end of a particle's life, as a factor of its start size.</summary>
    public float EndSizeFactor { get; set; } = 0.5f;

    /// <summary>Colour at the end of a particle's life; the start colour made transparent when unset.</summary>
    public Color? EndColor { get; set; }

    /// <summary>Seed of the spread; setting it restarts the sequence.</summary>
    public uint Seed
    {
        get => _startSeed;
        set
        {
            _startSeed = value == 0 ? 0x9E3779B9u : value;
            _seed = _startSeed;
        }
    }

    private uint _startSeed = 0x9E3779B9u;

    public bool IsEmitting => _emitting;

    /// <summary>Emitting or with particles alive (the name scripts and effects use).</summary>
    public bool isPlaying => IsRunning;

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool IsRunning => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable() => s_live.GetValue(GameObject.Runtime, static _ => new()).Add(this);

    protected internal override void OnDisable()
    {
        if (s_live.TryGetValue(GameObject.Runtime, out var list)) list.Remove(this);
    }

    /// <summary>Starts emitting; a system not already emitting first emits its burst.</summary>
    public void Play()
    {
        if (!_emitting) Emit(Burst);
        _emitting = true;
    }

    /// <summary>Stops emitting; the live particles run out their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        _count = 0;
        _emitDebt = 0f;
    }

    /// <summary>Adds <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Moves the particles on by <paramref name="dt"/> seconds and emits what that time calls for.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Position += p.Velocity * dt;
        }
        if (!_emitting) return;
        _emitDebt += EmissionRate * dt;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Spawn();
        }
    }

    private void Spawn()
    {
        if (_count >= Math.Max(0, MaxParticles)) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        var up = Transform.TransformDirection(Vector3.up);
        var spread = new Vector3(Next() - 0.5f, 0f, Next() - 0.5f) * 0.5f;
        _particles[_count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = (up + Transform.TransformDirection(spread)) * StartSpeed,
            Lifetime = MathF.Max(0.01f, StartLifetime),
            Size = StartSize,
            Color = StartColor,
        };
    }

    /// <summary>The particle's size at its age.</summary>
    public float SizeOf(in Particle p) => p.Size * Mathf.Lerp(1f, EndSizeFactor, p.Age / p.Lifetime);

    /// <summary>The particle's colour at its age.</summary>
    public Color ColorOf(in Particle p)
    {
        Color end = EndColor ?? new Color(p.Color.r, p.Color.g, p.Color.b, 0f);
        return Color.LerpUnclamped(p.Color, end, p.Age / p.Lifetime);
    }

    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
