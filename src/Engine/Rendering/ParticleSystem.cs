namespace Engine;

/// <summary>
/// A particle emitter reduced to its state machine and counts: playing, paused and stopped, emission over time
/// up to a maximum, particle lifetimes, duration and looping, children played and stopped with their parent.
/// Particles move in a straight line at their start speed along the object's forward axis; drawing hosts may
/// show them through a <see cref="ParticleSystemRenderer"/> on the same object.
/// </summary>
public sealed class ParticleSystem : Component
{
    private List<(Vector3 Position, Vector3 Velocity, float Age)> _particles = new();
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private bool _started;
    private float _emitDebt;

    /// <summary>The main settings.</summary>
    public sealed class MainModule
    {
        /// <summary>Seconds of one emission cycle.</summary>
        public float duration = 5f;
        /// <summary>Whether the cycle repeats.</summary>
        public bool loop = true;
        /// <summary>Seconds each particle lives.</summary>
        public float startLifetime = 5f;
        /// <summary>Speed of new particles.</summary>
        public float startSpeed = 5f;
        /// <summary>Size of new particles.</summary>
        public float startSize = 1f;
        /// <summary>Colour of new particles.</summary>
        public Color startColor = Color.white;
        /// <summary>Most particles alive at once.</summary>
        public int maxParticles = 1000;
        /// <summary>Speed of the simulation.</summary>
        public float simulationSpeed = 1f;
        /// <summary>Whether it starts playing when its object wakes.</summary>
        public bool playOnAwake = true;
        /// <summary>Whether the simulation follows unscaled time.</summary>
        public bool useUnscaledTime;

        internal object Copy() => MemberwiseClone();
    }

    /// <summary>The emission settings.</summary>
    public sealed class EmissionModule
    {
        /// <summary>Whether it emits at all.</summary>
        public bool enabled = true;
        /// <summary>Particles per second.</summary>
        public float rateOverTime = 10f;

        internal object Copy() => MemberwiseClone();
    }

    private MainModule _main = new();
    private EmissionModule _emission = new();

    /// <summary>The main settings.</summary>
    public MainModule main => _main;

    /// <summary>The emission settings.</summary>
    public EmissionModule emission => _emission;

    /// <summary>Seconds into the current cycle.</summary>
    public float time { get; set; }

    /// <summary>Whether it plays (and is not paused).</summary>
    public bool isPlaying => _playing && !_paused;

    /// <summary>Whether it is paused.</summary>
    public bool isPaused => _paused;

    /// <summary>Whether it neither plays nor has living particles.</summary>
    public bool isStopped => !_playing && !_paused && _particles.Count == 0;

    /// <summary>Whether it emits new particles.</summary>
    public bool isEmitting => _emitting && !_paused;

    /// <summary>Number of living particles.</summary>
    public int particleCount => _particles.Count;

    /// <summary>Starts or resumes playing.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static p =>
    {
        if (!p._playing) p.time = 0f;
        p._playing = true;
        p._paused = false;
        p._emitting = true;
    });

    /// <summary>Freezes the particles and the clock.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static p =>
    {
        if (p._playing || p._particles.Count > 0) p._paused = true;
    });

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> the particles go too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting) => ForEach(withChildren, p =>
    {
        p._playing = false;
        p._paused = false;
        p._emitting = false;
        p.time = 0f;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) p._particles.Clear();
    });

    /// <summary>Removes every living particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static p => p._particles.Clear());

    /// <summary>Emits <paramref name="count"/> particles now (up to the maximum).</summary>
    public void Emit(int count)
    {
        Vector3 origin = transform.position, dir = transform.forward * main.startSpeed;
        for (int i = 0; i < count && _particles.Count < main.maxParticles; i++) _particles.Add((origin, dir, 0f));
    }

    /// <summary>Advances the simulation by <paramref name="t"/> seconds, playing it when <paramref name="restart"/>.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (restart) { Clear(withChildren); Play(withChildren); }
        ForEach(withChildren, p => p.Advance(t));
    }

    /// <summary>Copies the living particles' world positions into <paramref name="into"/>.</summary>
    public void GetParticlePositions(List<Vector3> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var p in _particles) into.Add(p.Position);
    }

    private void Awake()
    {
        if (main.playOnAwake && !_started) { _started = true; Play(false); }
    }

    private void Update()
    {
        if (_paused) return;
        Advance((main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * main.simulationSpeed);
    }

    private void Advance(float dt)
    {
        if (_paused || dt <= 0f) return;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var (pos, vel, age) = _particles[i];
            age += dt;
            if (age >= main.startLifetime) _particles.RemoveAt(i);
            else _particles[i] = (pos + vel * dt, vel, age);
        }
        if (!_playing) return;
        time += dt;
        if (time >= main.duration)
        {
            if (main.loop) time %= Math.Max(main.duration, 1e-6f);
            else { _emitting = false; _playing = false; time = main.duration; }
        }
        if (_emitting && emission.enabled)
        {
            _emitDebt += emission.rateOverTime * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        // Settings and particles belong to one system; the copy starts with its own.
        _main = (MainModule)_main.Copy();
        _emission = (EmissionModule)_emission.Copy();
        _particles = new List<(Vector3, Vector3, float)>();
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren) { action(this); return; }
        foreach (ParticleSystem p in GetComponentsInChildren<ParticleSystem>(includeInactive: true)) action(p);
    }
}
