using Engine;
using Engine.Animation;

namespace Tovrell;

/// <summary>
/// Animates one shader property of the object's renderer through its <see cref="MaterialObject"/>: a colour
/// (between two colours or along a gradient), a vector, a float, or a texture's scale and offset
/// ("&lt;name&gt;_ST"). The value found at start is put back by <see cref="Stop"/>.
/// </summary>
public class TweenMaterial : TweenBase
{
    public enum PropertyTypes { None = 0, Color = 1, Vector = 2, Float = 3, TexParam = 4 }

    public enum ColorLerpTypes { Curve = 0, Gradient = 1 }

    public string propertyName = "";
    public PropertyTypes mPropertyType = PropertyTypes.None;
    public ColorLerpTypes colorLerpType = ColorLerpTypes.Curve;
    public Gradient colorGradient = new();
    public Color fromColor = Color.white, toColor = Color.white;
    public Vector4 fromVector, toVector;
    public float fromFloat, toFloat;
    public Color originColor;
    public Vector4 originVector;
    public float originFloat;
    public bool _cached;
    public int _propID;
    public MaterialObject? _matObj;

    /// <summary>Finds the property id and the accessor, adding one to a rendered object; only while playing.</summary>
    public void Cache()
    {
        if (!Application.isPlaying) return;
        _cached = true;
        if (TryGetComponent(out Renderer _))
            _matObj = TryGetComponent(out MaterialObject existing) ? existing : gameObject.AddComponent<MaterialObject>();
        _propID = Shader.PropertyToID(mPropertyType == PropertyTypes.TexParam ? propertyName + Material.ScaleOffsetSuffix : propertyName);
    }

    /// <summary>The property's current value: a colour, a 4-vector or a float as the kind says; null without one.</summary>
    public object? value
    {
        get
        {
            if (!_cached) Cache();
            if (_matObj is null) return null;
            return mPropertyType switch
            {
                PropertyTypes.Color => _matObj.GetColor(_propID),
                PropertyTypes.Vector or PropertyTypes.TexParam => _matObj.GetVector(_propID),
                PropertyTypes.Float => _matObj.GetFloat(_propID),
                _ => null,
            };
        }
        set
        {
            if (!_cached) Cache();
            if (_matObj is null) return;
            switch (mPropertyType)
            {
                case PropertyTypes.Color: _matObj.SetColor(_propID, (Color)value!); break;
                case PropertyTypes.Vector or PropertyTypes.TexParam: _matObj.SetVector(_propID, (Vector4)value!); break;
                case PropertyTypes.Float: _matObj.SetFloat(_propID, (float)value!); break;
            }
            _matObj.Flush();
        }
    }

    /// <summary>The start value of the current kind.</summary>
    /// <exception cref="InvalidCastException">Set with a value of another kind.</exception>
    public object? from
    {
        get => Pick(fromColor, fromVector, fromFloat);
        set => Assign(value, ref fromColor, ref fromVector, ref fromFloat);
    }

    /// <summary>The end value of the current kind.</summary>
    /// <exception cref="InvalidCastException">Set with a value of another kind.</exception>
    public object? to
    {
        get => Pick(toColor, toVector, toFloat);
        set => Assign(value, ref toColor, ref toVector, ref toFloat);
    }

    /// <summary>The value found at start.</summary>
    /// <exception cref="InvalidCastException">Set with a value of another kind.</exception>
    public object? origin
    {
        get => Pick(originColor, originVector, originFloat);
        set => Assign(value, ref originColor, ref originVector, ref originFloat);
    }

    public void SetStartToCurrentValue() => from = value;
    public void SetEndToCurrentValue() => to = value;
    public void SetCurrentValueToStart() => value = from;
    public void SetCurrentValueToEnd() => value = to;

    protected override void Start()
    {
        Play();
        origin = value;
    }

    /// <summary>Rewinds, pauses and puts the value found at start back.</summary>
    public override void Stop()
    {
        _startedTime = 0f;
        _pause = true;
        value = origin;
    }

    protected override void Update()
    {
        if (_pause) return;
        base.Update();
        if (!_cached) Cache();
        if (_matObj is null) return;
        float p = Mathf.Clamp01(CalcProcess());
        // Typed writes: the per-frame path boxes nothing.
        switch (mPropertyType)
        {
            case PropertyTypes.Float: _matObj.SetFloat(_propID, Mathf.Lerp(fromFloat, toFloat, p)); break;
            case PropertyTypes.Vector or PropertyTypes.TexParam: _matObj.SetVector(_propID, Vector4.Lerp(fromVector, toVector, p)); break;
            case PropertyTypes.Color:
                _matObj.SetColor(_propID, colorLerpType == ColorLerpTypes.Gradient ? colorGradient.Evaluate(p) : Color.Lerp(fromColor, toColor, p));
                break;
        }
        _matObj.Flush();
    }

    private object? Pick(Color color, Vector4 vector, float number) => mPropertyType switch
    {
        PropertyTypes.Color => color,
        PropertyTypes.Vector or PropertyTypes.TexParam => vector,
        PropertyTypes.Float => number,
        _ => null,
    };

    private void Assign(object? v, ref Color color, ref Vector4 vector, ref float number)
    {
        switch (mPropertyType)
        {
            case PropertyTypes.Color: color = (Color)v!; break;
            case PropertyTypes.Vector or PropertyTypes.TexParam: vector = (Vector4)v!; break;
            case PropertyTypes.Float: number = (float)v!; break;
        }
    }
}
