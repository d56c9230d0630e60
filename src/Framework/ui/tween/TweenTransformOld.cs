using Engine;

namespace Tovrell;

/// <summary>
/// Moves the object between absolute poses set on it (world position and rotation, local scale). It writes the
/// pose of the last progress every frame, also while paused.
/// </summary>
public class TweenTransformOld : TweenBase
{
    public Vector3 _posStart, _posEnd, _rotStart, _rotEnd;
    public Vector3 _sclStart = Vector3.one, _sclEnd = Vector3.one;
    public bool _usePos, _useScl, _useRot;

    protected override void Update()
    {
        base.Update();
        float p = CalcProcess();
        Transform t = __OT!;
        if (_usePos) t.position = Vector3.Lerp(_posStart, _posEnd, p);
        if (_useScl) t.localScale = Vector3.Lerp(_sclStart, _sclEnd, p);
        if (_useRot) t.rotation = Quaternion.Lerp(Quaternion.Euler(_rotStart), Quaternion.Euler(_rotEnd), p);
    }
}
