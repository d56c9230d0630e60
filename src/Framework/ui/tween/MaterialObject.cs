using Engine;

namespace Tovrell;

/// <summary>
/// Reads and writes shader properties of the renderer on its object without breaking instancing: when the
/// shared material draws instanced (and the device can), values go into a per-renderer property block and the
/// shared material is never copied; otherwise the renderer's own material instance is used.
/// </summary>
/// <remarks>The mode is decided once, at wake. Block writes show only after <see cref="Flush"/>.</remarks>
public class MaterialObject : MonoBehaviour
{
    public bool _instancing;
    public Material? _mat;
    public MaterialPropertyBlock? _matPropBlock;
    public Renderer? _renderer;

    protected virtual void Awake()
    {
        _renderer = GetComponent<Renderer>();
        _instancing = _renderer!.sharedMaterial is { enableInstancing: true };
        if (SystemInfo.supportsInstancing && _instancing)
        {
            _matPropBlock = new MaterialPropertyBlock();
            _renderer.GetPropertyBlock(_matPropBlock);
        }
        else
        {
            _instancing = false;
            _mat = _renderer.material;
        }
    }

    public Color GetColor(int propName) =>
        _matPropBlock is not null ? (Color)_matPropBlock.GetVector(propName) : _mat is not null ? _mat.GetColor(propName) : Color.black;

    public void SetColor(int propName, Color color)
    {
        if (_matPropBlock is not null) _matPropBlock.SetVector(propName, color);
        else _mat?.SetColor(propName, color);
    }

    public Vector4 GetVector(int propName) =>
        _matPropBlock is not null ? _matPropBlock.GetVector(propName) : _mat is not null ? _mat.GetVector(propName) : Vector4.zero;

    public void SetVector(int propName, Color color)
    {
        if (_matPropBlock is not null) _matPropBlock.SetVector(propName, color);
        else _mat?.SetVector(propName, color);
    }

    public float GetFloat(int propName) =>
        _matPropBlock is not null ? _matPropBlock.GetFloat(propName) : _mat is not null ? _mat.GetFloat(propName) : 0f;

    public void SetFloat(int propName, float val)
    {
        if (_matPropBlock is not null) _matPropBlock.SetFloat(propName, val);
        else _mat?.SetFloat(propName, val);
    }

    /// <summary>Hands the property block to the renderer (block mode only).</summary>
    public void Flush()
    {
        if (_matPropBlock is not null) _renderer!.SetPropertyBlock(_matPropBlock);
    }
}
