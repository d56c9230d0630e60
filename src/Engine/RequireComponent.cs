namespace Engine;

/// <summary>Adding a component of the marked type first adds the required types when the object lacks them.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponent : Attribute
{
    public RequireComponent(Type requiredComponent) => m_Type0 = requiredComponent;
    public RequireComponent(Type requiredComponent, Type requiredComponent2) : this(requiredComponent) => m_Type1 = requiredComponent2;
    public RequireComponent(Type requiredComponent, Type requiredComponent2, Type requiredComponent3) : this(requiredComponent, requiredComponent2) => m_Type2 = requiredComponent3;

    public Type m_Type0 { get; }
    public Type? m_Type1 { get; }
    public Type? m_Type2 { get; }
}
