namespace Engine.Animation;

/// <summary>Where an animator is in one of its states.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _name;
    private readonly string _tag;

    internal AnimatorStateInfo(string name, string tag, float normalizedTime, float length, float speed, bool loop)
    {
        _name = name;
        _tag = tag;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>Time in the state as a fraction of its length; grows past 1 (the integer part counts the loops).</summary>
    public float normalizedTime { get; }

    /// <summary>Length of the state's clip in seconds (1 for a state without clip).</summary>
    public float length { get; }

    /// <summary>The state's own speed factor.</summary>
    public float speed { get; }

    /// <summary>Whether the state loops.</summary>
    public bool loop { get; }

    /// <summary>The id of the state's name (<see cref="AnimatorController.StringToHash"/>); 0 when no state plays.</summary>
    public int shortNameHash => _name is null ? 0 : AnimatorController.StringToHash(_name);

    /// <summary>Whether the state is called <paramref name="name"/>.</summary>
    public bool IsName(string name) => _name is not null && _name == name;

    /// <summary>Whether the state carries the tag <paramref name="tag"/>.</summary>
    public bool IsTag(string tag) => _tag is not null && _tag == tag;
}
