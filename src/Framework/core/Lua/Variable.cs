namespace Tovrell;

/// <summary>One entry of a <see cref="LuaBehaviour"/>'s binding list: the object stands in the script's
/// table under <see cref="name"/>.</summary>
[Serializable]
public class Variable
{
    /// <summary>The key in the script's table.</summary>
    public string? name;

    /// <summary>A scene object, a component or an asset.</summary>
    public Engine.Object? value;
}
