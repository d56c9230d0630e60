using Engine;

namespace Rig2D;

/// <summary>
/// One named float of a model, on a child object of its <see cref="RigModel"/>. Each frame it starts from
/// <see cref="DefaultValue"/>; the frame's blends apply in call order, each clamped to the range.
/// </summary>
public class RigParameter : MonoBehaviour
{
    /// <summary>The parameter's id in the rig.</summary>
    public string Id = "";

    public float MinimumValue;
    public float MaximumValue = 1f;
    public float DefaultValue;

    private float _value = float.NaN;

    /// <summary>This frame's value (the default until something blends into it).</summary>
    public float Value
    {
        get => float.IsNaN(_value) ? Clamp(DefaultValue) : _value;
        set => _value = Clamp(value);
    }

    /// <summary>Blends <paramref name="value"/> into this frame's value; values that are not numbers are ignored.</summary>
    public void BlendToValue(RigParameterBlendMode mode, float value)
    {
        if (!float.IsFinite(value)) return;
        Value = mode switch
        {
            RigParameterBlendMode.Additive => Value + value,
            RigParameterBlendMode.Multiply => Value * value,
            _ => value,
        };
    }

    /// <summary>Back to the default for the next frame.</summary>
    internal void Restart() => _value = float.NaN;

    private float Clamp(float v) => Math.Clamp(v, MathF.Min(MinimumValue, MaximumValue), MathF.Max(MinimumValue, MaximumValue));
}
