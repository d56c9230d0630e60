namespace Engine;

/// <summary>An object can carry at most one component of the marked type; a second add returns the first.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DisallowMultipleComponent : Attribute
{
}
