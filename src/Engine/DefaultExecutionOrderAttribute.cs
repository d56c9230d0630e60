namespace Engine;

/// <summary>
/// Places a component type in the per-frame order: lower runs first, 0 is the default. Components of equal
/// order run in the order they were enabled.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DefaultExecutionOrderAttribute : Attribute
{
    public DefaultExecutionOrderAttribute(int order) => this.order = order;

    public int order { get; }
}
