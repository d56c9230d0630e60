namespace Engine;

/// <summary>Marks a non-public field as part of the object's saved form (public fields are saved unless <see cref="NonSerializedAttribute"/>).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SerializeField : Attribute
{
}
