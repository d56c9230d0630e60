namespace Engine.Animation;

public sealed partial class Animator
{
    private CompiledController? _compiled;
    private PoseBuffer? _pose;
    private ClipSampler?[]? _samplers;
    private bool _bindPending;

    // The state machine of the one layer. While _next >= 0 a fade runs from _current (or, when _fromLastPose,
    // from the pose written just before the fade began, frozen) to _next over _fadeDuration seconds.
    private int _current = -1, _next = -1;
    private float _currentTime, _nextTime, _fadeTime, _fadeDuration;
    private bool _fromLastPose;

    /// <summary>
    /// Switches to a state at once, ending any fade. With the default <paramref name="normalizedTime"/> a state
    /// already playing goes on where it is and another state starts at its beginning; otherwise the state starts
    /// at that fraction of its length.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!CheckLayer(layer) || State(stateName) is not int s) return;
        bool keep = s == _current && float.IsNegativeInfinity(normalizedTime);
        float time = keep ? _currentTime : float.IsFinite(normalizedTime) ? normalizedTime * _compiled!.States[s].Length : 0f;
        Enter(s, time);
    }

    /// <summary>
    /// Fades from the current pose into a state over <paramref name="normalizedTransitionDuration"/> times the
    /// target state's length; the target starts at <paramref name="normalizedTimeOffset"/> of its length. A
    /// duration of 0 switches at once (restarting a state already playing).
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!CheckLayer(layer) || State(stateName) is not int s) return;
        float length = _compiled!.States[s].Length;
        StartFade(s, Finite(normalizedTransitionDuration) * length, Finite(normalizedTimeOffset) * length);
    }

    /// <summary>Like <see cref="CrossFade"/> with the duration and the offset in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!CheckLayer(layer) || State(stateName) is not int s) return;
        StartFade(s, Finite(fixedTransitionDuration), Finite(fixedTimeOffset));
    }

    /// <summary>The state playing (the source while a fade runs); default when no state plays.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => CheckLayer(layerIndex) ? Info(_current, _currentTime) : default;

    /// <summary>The state being faded into; default when no fade runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => CheckLayer(layerIndex) ? Info(_next, _nextTime) : default;

    /// <summary>Whether a fade runs.</summary>
    public bool IsInTransition(int layerIndex) => CheckLayer(layerIndex) && _next >= 0;

    /// <summary>The weight of the state faded into, 0 to 1 (0 when no fade runs).</summary>
    internal float FadeWeight => _next < 0 ? 0f : _fadeDuration > 0f ? Mathf.Clamp01(_fadeTime / _fadeDuration) : 1f;

    private static float Finite(float v) => float.IsFinite(v) ? MathF.Max(0f, v) : 0f;

    private AnimatorStateInfo Info(int s, float time)
    {
        if (s < 0 || _compiled is null) return default;
        var st = _compiled.States[s];
        return new AnimatorStateInfo(st.Data.name, st.Data.tag, time / st.Length, st.Length, st.Data.speed, st.Loop);
    }

    private int? State(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_compiled is { } c && c.StateIndex.TryGetValue(name, out int s)) return s;
        WarnOnce("state:" + name, _compiled is null ? $"no controller is playing, so there is no state '{name}'." : $"the controller '{_compiled.Source.name}' has no state '{name}'.");
        return null;
    }

    private void Install(CompiledController? compiled, bool keepState)
    {
        string? current = keepState && _current >= 0 ? _compiled!.States[_current].Data.name : null;
        float time = _currentTime;
        _compiled = compiled;
        _pose = null;
        _samplers = null;
        _bindPending = compiled is not null;
        _next = -1;
        _fromLastPose = false;
        if (!keepState) ResetParameters(compiled);
        if (compiled is null) { _current = -1; return; }
        if (current is not null && compiled.StateIndex.TryGetValue(current, out int s)) Enter(s, time);
        else Enter(compiled.DefaultState, 0f);
    }

    private void Enter(int state, float time)
    {
        _current = state;
        _currentTime = time;
        _next = -1;
        _fromLastPose = false;
    }

    private void StartFade(int target, float duration, float offset)
    {
        if (duration <= 0f || _current < 0)
        {
            Enter(target, offset);
            return;
        }
        if (_next >= 0)
        {
            // Interrupted: the new fade leaves the blended pose as it stands.
            _current = _next;
            _currentTime = _nextTime;
            _fromLastPose = true;
        }
        else if (target == _current)
        {
            _fromLastPose = true;
        }
        if (_fromLastPose) _pose?.Freeze();
        _next = target;
        _nextTime = offset;
        _fadeTime = 0f;
        _fadeDuration = duration;
    }

    private void Bind()
    {
        _bindPending = false;
        var pose = new PoseBuffer();
        var states = _compiled!.States;
        var samplers = new ClipSampler?[states.Length];
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i].Clip is not { } clip) continue;
            // States that share a clip share its sampler.
            samplers[i] = Array.Find(samplers, x => x is not null && ReferenceEquals(x.Clip, clip)) ?? ClipSampler.Bind(clip, transform, pose);
        }
        _pose = pose;
        _samplers = samplers;
        if (_fromLastPose) pose.Freeze();
    }

    /// <summary>Advances the clock by <paramref name="deltaTime"/> times <see cref="speed"/>, runs at most one transition and writes the pose.</summary>
    internal void Evaluate(float deltaTime)
    {
        if (_compiled is not { } c) return;
        if (c.Version != c.Source.Version && !Recompile()) return;
        if (_bindPending) Bind();
        if (_current < 0) return;
        var states = _compiled!.States;

        float step = deltaTime * _speed;
        _currentTime += step * states[_current].Data.speed;
        if (_next >= 0)
        {
            _nextTime += step * states[_next].Data.speed;
            _fadeTime += step;
            if (_fadeTime >= _fadeDuration) Enter(_next, _nextTime);
        }
        if (_next < 0) TryTransitions();

        if (_next >= 0)
        {
            float w = FadeWeight;
            if (_fromLastPose) _pose!.AddFrozenPose(1f - w);
            else Sample(_current, _currentTime, 1f - w);
            Sample(_next, _nextTime, w);
        }
        else
        {
            Sample(_current, _currentTime, 1f);
        }
        _pose!.Apply();
    }

    private bool Recompile()
    {
        try
        {
            Install(CompiledController.Compile(_compiled!.Source, this), keepState: true);
            return true;
        }
        catch (ArgumentException ex)
        {
            WarnOnce("controller", $"the controller '{_compiled!.Source.name}' can no longer be played ({ex.Message}); the pose stays as it is.");
            _compiled = null;
            _current = _next = -1;
            return false;
        }
    }

    private void Sample(int state, float time, float weight)
    {
        if (_samplers![state] is not { } sampler || weight <= 0f) return;
        var st = _compiled!.States[state];
        float t = st.Loop ? Mathf.Repeat(time, st.Length) : Mathf.Clamp(time, 0f, st.Length);
        sampler.Sample(t, weight);
    }

    private void TryTransitions()
    {
        var c = _compiled!;
        foreach (var t in c.FromAny)
            if (t.Target != _current && CanRun(t)) { Run(t); return; }
        foreach (var t in c.States[_current].Out)
            if (CanRun(t)) { Run(t); return; }
    }

    private bool CanRun(in CompiledController.Transition t)
    {
        if (!t.HasExitTime && t.Conditions.Length == 0) return false;
        if (t.HasExitTime && _currentTime / _compiled!.States[_current].Length < t.ExitTime) return false;
        foreach (var condition in t.Conditions)
            if (!Holds(condition)) return false;
        return true;
    }

    private void Run(in CompiledController.Transition t)
    {
        foreach (var condition in t.Conditions)
            if (condition.Parameter >= 0 && _compiled!.ParameterTypes[condition.Parameter] == AnimatorControllerParameterType.Trigger)
                _bools[condition.Parameter] = false;
        StartFade(t.Target, t.Duration, 0f);
    }
}
