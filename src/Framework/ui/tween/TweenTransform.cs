using Engine;

namespace Tovrell;

/// <summary>
/// Moves, turns and scales the object from the pose it had when it started playing: position and Euler angles
/// by offsets, scale to an absolute value. A finished or stopped tween captures a new start pose when played.
/// </summary>
public class TweenTransform : TweenBase
{
    public Vector3 _posStart, _sclStart, _rotStart, _posEnd, _rotEnd;
    public Vector3 _sclEnd = Vector3.one;
    public bool _usePos, _useScl, _useRot;
    public bool _stopped = true;

    protected override void Update()
    {
        if (_stopped || _pause) return;
        base.Update();
        if (_style == PlayTypes.Once && _percent > 1f)
        {
            _percent = 1f;
            _stopped = true;
        }
        float p = CalcProcess();
        Transform t = __OT!;
        if (_usePos) t.localPosition = Vector3.Lerp(_posStart, _posStart + _posEnd, p);
        if (_useScl) t.localScale = Vector3.Lerp(_sclStart, _sclEnd, p);
        if (_useRot) t.localRotation = Quaternion.Euler(Vector3.Lerp(_rotStart, _rotStart + _rotEnd, p));
    }

    public override void Play()
    {
        if (_stopped)
        {
            Transform t = transform;
            _posStart = t.localPosition;
            _rotStart = t.localEulerAngles;
            _sclStart = t.localScale;
        }
        base.Play();
        _stopped = false;
    }

    /// <summary>Rewinds, pauses and puts the start pose back.</summary>
    public override void Stop()
    {
        _startedTime = 0f;
        _pause = true;
        Transform t = transform;
        t.localPosition = _posStart;
        t.localRotation = Quaternion.Euler(_rotStart);
        t.localScale = _sclStart;
        _stopped = true;
    }
}
