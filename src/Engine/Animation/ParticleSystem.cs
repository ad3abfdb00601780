namespace GameShell.Engine.Animation;

/// <summary>
/// Emits particles from its node for a duration, once or in a loop: a burst at each start, then a steady
/// rate; each flies out at the start speed in a direction inside the spread, falls with gravity and dies
/// after its lifetime. Directions come from a seeded generator, so a run is the same every time. The
/// <see cref="ParticleSystemRenderer"/> on the same object draws them.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    [Serialized] private float _duration = 1f;
    [Serialized] private bool _loop = true;
    [Serialized] private bool _playOnAwake = true;
    [Serialized] private float _emissionRate = 20f;
    [Serialized] private int _burst;
    [Serialized] private int _maxParticles = 200;
    [Serialized] private float _startLifetime = 1f;
    [Serialized] private float _startSpeed = 100f;
    [Serialized] private float _startSize = 16f;
    [Serialized] private Color _startColor = Color.white;
    /// <summary>Directions spread this many degrees around straight up; 360 is every direction.</summary>
    [Serialized] private float _spreadAngle = 360f;
    [Serialized] private float _gravity;
    [Serialized] private int _seed = 1;

    private readonly List<Particle> _particles = new();
    private Random _random = new(1);
    private float _emitDebt;
    private int _playFrame = -1;

    public float Duration { get => _duration; set => _duration = System.Math.Max(0f, value); }
    public bool Loop { get => _loop; set => _loop = value; }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public float EmissionRate { get => _emissionRate; set => _emissionRate = System.Math.Max(0f, value); }
    public int Burst { get => _burst; set => _burst = System.Math.Max(0, value); }
    public int MaxParticles { get => _maxParticles; set => _maxParticles = System.Math.Max(0, value); }
    public float StartLifetime { get => _startLifetime; set => _startLifetime = value; }
    public float StartSpeed { get => _startSpeed; set => _startSpeed = value; }
    public float StartSize { get => _startSize; set => _startSize = value; }
    public Color StartColor { get => _startColor; set => _startColor = value; }
    public float SpreadAngle { get => _spreadAngle; set => _spreadAngle = value; }
    public float Gravity { get => _gravity; set => _gravity = value; }

    /// <summary>Seconds into the current pass of the duration.</summary>
    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Playing, or stopped with particles still alive.</summary>
    public bool IsAlive => IsPlaying || _particles.Count > 0;
    public int ParticleCount => _particles.Count;
    public ParticleSystemRenderer? Renderer => GetComponent<ParticleSystemRenderer>();

    internal IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Starts emitting from the beginning of the duration; a paused system goes on instead.</summary>
    public void Play()
    {
        if (IsPaused) { IsPaused = false; return; }
        if (IsPlaying) return;
        _random = new Random(_seed);
        Time = 0f;
        _emitDebt = 0f;
        IsPlaying = IsEmitting = true;
        _playFrame = Clock.FrameCount;
        Emit(_burst);
        Changed();
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = IsEmitting = IsPaused = false;
        if (clear) Clear();
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    public void Clear()
    {
        _particles.Clear();
        Changed();
    }

    protected override void OnEnable()
    {
        if (_playOnAwake) Play();
    }

    protected override void OnDisable() => Stop(clear: true);

    protected override void Update()
    {
        if (IsPaused || _playFrame == Clock.FrameCount || (!IsPlaying && _particles.Count == 0)) return;
        float dt = Clock.DeltaTime;
        Age(dt);
        if (IsEmitting) Run(dt);
        Changed();
    }

    private void Age(float dt)
    {
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Velocity.y -= _gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
    }

    private void Run(float dt)
    {
        float left = dt;
        while (left > 0f)
        {
            float step = System.Math.Min(left, _duration - Time);
            EmitOver(step);
            Time += step;
            left -= step;
            if (Time < _duration) break;
            if (!_loop) { IsEmitting = false; IsPlaying = false; return; }
            Time = 0f;
            Emit(_burst);
            if (_duration <= 0f) break;
        }
    }

    private void EmitOver(float seconds)
    {
        _emitDebt += _emissionRate * seconds;
        int count = (int)_emitDebt;
        _emitDebt -= count;
        Emit(count);
    }

    private void Emit(int count)
    {
        for (int i = 0; i < count && _particles.Count < _maxParticles; i++)
        {
            float angle = (90f + ((float)_random.NextDouble() - 0.5f) * _spreadAngle) * MathF.PI / 180f;
            _particles.Add(new Particle
            {
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * _startSpeed,
                Lifetime = _startLifetime,
                Size = _startSize,
            });
        }
    }

    private void Changed() => Renderer?.SetVerticesDirty();
}
