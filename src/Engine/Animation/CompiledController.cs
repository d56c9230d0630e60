/*
 * Turns a controller's name-based definition into index-based tables that can be run without
 * looking names up again. Compile numbers the parameters and states first, because transitions and
 * conditions are then resolved against those two name tables. Each transition ends up either in
 * the outgoing list of its source state or in the list that applies from any state. References to
 * missing states or parameters and unknown condition modes are reported through the owning
 * animator and do not stop the compilation.
 */
namespace Engine.Animation;

/// <summary>
/// A controller as one animator runs it: parameters by index, states with their resolved clips, transitions
/// with their targets and conditions looked up once. Made when a controller is assigned (or changes).
/// </summary>
internal sealed class CompiledController
{
    /// <summary>
    /// Never has no counterpart in controller content; it marks a condition that could not be
    /// resolved.
    /// </summary>
    internal enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual, Never }

    /// <summary>
    /// Parameter is an index into Parameters, or -1 when the name was unknown. The mode is then
    /// Never, so test the mode before indexing with it.
    /// </summary>
    internal readonly record struct Condition(int Parameter, ConditionMode Mode, float Threshold);

    /// <summary>
    /// Target is an index into States and is always valid, since transitions to unknown states are
    /// dropped.
    /// </summary>
    internal readonly record struct Transition(int Target, bool HasExitTime, float ExitTime, float Duration, Condition[] Conditions);

    internal sealed class State
    {
        public required AnimatorState Data;
        public AnimationClip? Clip;
        public float Length;
        public bool Loop;
        public Transition[] Out = Array.Empty<Transition>();
    }

    public required RuntimeAnimatorController Source;
    public required int Version;
    public required string[] ParameterNames;
    public required AnimatorControllerParameterType[] ParameterTypes;
    public required AnimatorControllerParameter[] Parameters;
    public required Dictionary<string, int> ParameterIndex;
    public required State[] States;
    public required Dictionary<string, int> StateIndex;
    public required Transition[] FromAny;
    /// <summary>
    /// Index into States, or -1 when the controller has no states.
    /// </summary>
    public required int DefaultState;

    /// <summary>Compiles <paramref name="controller"/>; problems of its content are warned about through <paramref name="owner"/>.</summary>
    /// <exception cref="ArgumentException">An override controller without base controller, or a clip without length.</exception>
    public static CompiledController Compile(RuntimeAnimatorController controller, Animator owner)
    {
        AnimatorController def = controller.Definition;
        var parameters = def.parameters.ToArray();
        var paramIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        // With duplicate names the first parameter wins; later ones keep their slot in the arrays
        // but cannot be reached by name.
        for (int i = 0; i < parameters.Length; i++) paramIndex.TryAdd(parameters[i].name, i);

        var states = new State[def.states.Count];
        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < states.Length; i++)
        {
            var data = def.states[i];
            AnimationClip? clip = controller.ClipOf(data);
            // A destroyed clip is not null as a reference, so it is turned into a real null here
            // for the checks that follow.
            if (clip is not null && !clip) clip = null;
            clip?.EnsurePlayable();
            // Both the state and its clip must loop; without a clip the state's flag decides alone
            // and the length is 1.
            states[i] = new State { Data = data, Clip = clip, Length = clip?.length ?? 1f, Loop = data.loop && (clip?.loop ?? true) };
            stateIndex.TryAdd(data.name, i);
        }

        var fromAny = new List<Transition>();
        // ToArray fixes one list per state; a lazy sequence would hand out new empty lists on each
        // pass.
        var outs = states.Select(_ => new List<Transition>()).ToArray();
        foreach (var t in def.transitions)
        {
            if (!stateIndex.TryGetValue(t.to, out int target))
            {
                owner.WarnOnce("state:" + t.to, $"a transition of the controller '{controller.name}' leads to the state '{t.to}', which it does not have.");
                continue;
            }
            var conditions = t.conditions.Select(c => CompileCondition(c, parameters, paramIndex, controller, owner)).ToArray();
            // A negative, infinite or NaN duration becomes 0, while the exit time is passed on
            // unchanged.
            var compiled = new Transition(target, t.hasExitTime, t.exitTime, MathF.Max(0f, float.IsFinite(t.duration) ? t.duration : 0f), conditions);
            // An empty source name means the transition may leave any state.
            if (t.from.Length == 0) fromAny.Add(compiled);
            else if (stateIndex.TryGetValue(t.from, out int from)) outs[from].Add(compiled);
            else owner.WarnOnce("state:" + t.from, $"a transition of the controller '{controller.name}' leaves the state '{t.from}', which it does not have.");
        }
        // Each list keeps the order in which the controller declares its transitions.
        for (int i = 0; i < states.Length; i++) states[i].Out = outs[i].ToArray();

        // The first state is the fallback, kept when no default is named or the named one is
        // unknown.
        int defaultState = states.Length == 0 ? -1 : 0;
        if (def.defaultState.Length > 0)
        {
            if (stateIndex.TryGetValue(def.defaultState, out int d)) defaultState = d;
            else owner.WarnOnce("state:" + def.defaultState, $"the default state '{def.defaultState}' of the controller '{controller.name}' does not exist; the first state plays.");
        }

        return new CompiledController
        {
            Source = controller,
            Version = controller.Version,
            ParameterNames = parameters.Select(p => p.name).ToArray(),
            ParameterTypes = parameters.Select(p => p.type).ToArray(),
            Parameters = parameters,
            ParameterIndex = paramIndex,
            States = states,
            StateIndex = stateIndex,
            FromAny = fromAny.ToArray(),
            DefaultState = defaultState,
        };
    }

    private static Condition CompileCondition(AnimatorCondition c, AnimatorControllerParameter[] parameters, Dictionary<string, int> index,
        RuntimeAnimatorController controller, Animator owner)
    {
        if (!index.TryGetValue(c.parameter, out int p))
        {
            owner.WarnOnce("parameter:" + c.parameter, $"a transition of the controller '{controller.name}' tests the parameter '{c.parameter}', which it does not have; that transition never runs.");
            return new Condition(-1, ConditionMode.Never, 0f);
        }
        // Matching is case-sensitive, so "greater" is refused, and the text "Never" is refused as
        // well although it parses.
        if (!Enum.TryParse(c.mode, ignoreCase: false, out ConditionMode mode) || mode == ConditionMode.Never)
        {
            owner.WarnOnce("condition:" + c.mode, $"the controller '{controller.name}' has a condition '{c.mode}'; conditions are If, IfNot, Greater, Less, Equals and NotEqual.");
            mode = ConditionMode.Never;
        }
        return new Condition(p, mode, c.threshold);
    }
}
