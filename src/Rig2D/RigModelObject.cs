namespace Rig2D;

/// <summary>
/// The model of a <see cref="RigModel"/>: its parameters by id. Lip sync reaches it by reflection (the field
/// <see cref="RigModel.model"/>, the method "setParamFloat"), so both keep their names.
/// </summary>
public sealed class RigModelObject
{
    private readonly Dictionary<string, RigParameter> _byId = new(StringComparer.Ordinal);

    internal RigModelObject(IReadOnlyList<RigParameter> parameters)
    {
        foreach (RigParameter p in parameters) _byId.TryAdd(p.Id, p);
    }

    /// <summary>Sets this frame's value of the parameter <paramref name="id"/> (clamped); unknown ids are ignored.</summary>
#pragma warning disable IDE1006 // the runtime's method name, which lip sync looks up by reflection
    public void setParamFloat(string id, float value) => SetParameter(id, value, RigParameterBlendMode.Override);
#pragma warning restore IDE1006

    /// <summary>Blends into the parameter <paramref name="id"/>; false when the model has none of that id.</summary>
    public bool SetParameter(string id, float value, RigParameterBlendMode mode)
    {
        if (id is null || !_byId.TryGetValue(id, out RigParameter? p) || !p) return false;
        p.BlendToValue(mode, value);
        return true;
    }

    /// <summary>This frame's value of <paramref name="id"/>, or NaN.</summary>
    public float GetParameter(string id) => id is not null && _byId.TryGetValue(id, out RigParameter? p) && p ? p.Value : float.NaN;
}
