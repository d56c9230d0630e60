using Engine.Animation;

namespace Engine;

/// <summary>Kind of an animator parameter.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>One parameter of an animator controller with its default value.</summary>
[Serializable]
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type = AnimatorControllerParameterType.Float;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    /// <summary>The id an animator uses for the name.</summary>
    public int nameHash => AnimatorController.StringToHash(name);
}

/// <summary>A condition of a transition: parameter, test and threshold.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    /// <summary>"If", "IfNot", "Greater", "Less", "Equals", "NotEqual".</summary>
    public string mode = "If";
    public string parameter = "";
    public float threshold;
}

/// <summary>A transition from one state to another (from "" means from any state).</summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string from = "";
    public string to = "";
    public bool hasExitTime;
    public float exitTime = 1f;
    public float duration = 0.25f;
    public List<AnimatorCondition> conditions = new();
}

/// <summary>
/// One state: its name, the clip it plays (<see cref="clip"/>; <see cref="motion"/> is the clip's asset path as
/// authored, which the content builder turns into the reference), speed and looping. A state without a clip
/// plays nothing for one second.
/// </summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public string motion = "";
    public AnimationClip? clip;
    public float speed = 1f;
    /// <summary>Whether the state may loop; it loops when its clip loops too.</summary>
    public bool loop = true;
    public string tag = "";

    /// <summary>The id an animator uses for the name.</summary>
    public int nameHash => AnimatorController.StringToHash(name);
}

/// <summary>
/// The data an <see cref="Animator"/> runs: parameters, states, transitions (from "" means from any state;
/// durations in seconds) and the default state (the first state when empty). Animators read it when it is
/// assigned to them; later edits of these lists take effect when it is assigned again.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    public string defaultState = "";

    /// <summary>The state of that name, or null.</summary>
    public AnimatorState? FindState(string stateName) => states.Find(s => s.name == stateName);

    /// <summary>The parameter of that name, or null.</summary>
    public AnimatorControllerParameter? FindParameter(string parameterName) => parameters.Find(p => p.name == parameterName);

    internal override AnimatorController Definition => this;

    internal override AnimationClip? ClipOf(AnimatorState state) => state.clip;

    /// <summary>A stable 32-bit id for a name (FNV-1a over its UTF-16 code units), the same in every run.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }
}
