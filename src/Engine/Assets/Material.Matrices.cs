namespace Engine;

public sealed partial class Material
{
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);

    /// <summary>Sets a matrix property (image passes take colour matrices this way).</summary>
    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;

    /// <summary>A matrix property; the zero matrix when unset.</summary>
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var m) ? m : default;

    public void SetMatrix(int nameID, Matrix4x4 value) => SetMatrix(NameOf(nameID), value);
    public Matrix4x4 GetMatrix(int nameID) => GetMatrix(NameOf(nameID));
}
