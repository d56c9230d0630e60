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

/// <summary>One state: its name, the motion it plays (an asset path or clip name), speed and looping.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public string motion = "";
    public float speed = 1f;
    public bool loop = true;
    public string tag = "";

    /// <summary>The id an animator uses for the name.</summary>
    public int nameHash => AnimatorController.StringToHash(name);
}

/// <summary>
/// The data an animator runs: parameters, states, transitions and the default state. The animator
/// component that plays it belongs to the animation system.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    public string defaultState = "";

    /// <summary>The state of that name, or null.</summary>
    public AnimatorState? FindState(string stateName) => states.Find(s => s.name == stateName);

    /// <summary>The parameter of that name, or null.</summary>
    public AnimatorControllerParameter? FindParameter(string parameterName) => parameters.Find(p => p.name == parameterName);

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
