namespace Engine;

/// <summary>
/// Marks a non-public field as part of the object's saved form (public fields are saved unless
/// <see cref="NonSerializedAttribute"/>). On a readable and writable property it saves the property under its
/// name, for engine components whose saved values sit behind properties (a camera's "fieldOfView").
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializeField : Attribute
{
}
