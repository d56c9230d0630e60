using Engine;

namespace Tovrell;

/// <summary>
/// Drives the <see cref="TweenWeaponTrail"/> on its object on the tween clock: sub-steps of 0.003 s of trail time
/// per frame (at most 22 with the 0.066 s clamp), then one rebuild; sets the ribbon's length on play, pause and stop.
/// </summary>
public class TweenWeaponTrailController : TweenBase
{
    public float desiredTime = 0.5f;
    public float fadeInTime = 0.5f;
    public bool clampDeltaTime = true;
    public TweenWeaponTrail? _weaponTrial;
    public float _deltaTime = 0.033f;
    public float _tempTime;
    public float _incrementTime = 0.003f;

    protected override void Awake()
    {
        __OT = transform;
        _weaponTrial = GetComponent<TweenWeaponTrail>();
    }

    public override void Play()
    {
        base.Play();
        if (_weaponTrial is null) return;
        _weaponTrial.time = 2f;
        _weaponTrial.desiredTime = 0f;
        _weaponTrial.timeTransitionSpeed = 1f;
        _weaponTrial.StartTrail(desiredTime, fadeInTime);
    }

    /// <summary>Pauses; the ribbon stays as it is until the next play.</summary>
    public override void Pause()
    {
        _pause = true;
        _weaponTrial!.desiredTime = float.MaxValue;
    }

    /// <summary>Rewinds, pauses and clears the ribbon at once.</summary>
    public override void Stop()
    {
        _startedTime = 0f;
        _pause = true;
        if (_weaponTrial is null) return;
        _weaponTrial.FadeOut(0.1f);
        _weaponTrial.ClearTrail();
    }

    public override void Run(float runTime, float frameTime)
    {
        if (clampDeltaTime) _deltaTime = Mathf.Clamp(frameTime, 0f, 0.066f);
        // The tween clock falls back every other pass; were sections stamped on it, they would stop ageing
        // there and a looping trail would grow without end. They age on a clock that carries on instead,
        // equal to the tween clock until its first fall.
        if (runTime < _lastRunTime) _clockOffset += _lastRunTime + frameTime - runTime;
        _lastRunTime = runTime;
        RunTLWeaponTrail(runTime + _clockOffset);
    }

    private float _lastRunTime;
    private float _clockOffset;

    // Summing 0.003 in floats falls a hair short of 0.066 after 22 steps; without this slack a clamped frame
    // would take a 23rd sub-step.
    private const float SubStepSlack = 1e-6f;

    private void RunTLWeaponTrail(float runTime)
    {
        if (_deltaTime <= 0f) return;
        TweenWeaponTrail trail = _weaponTrial!;
        while (_deltaTime - _tempTime > SubStepSlack)
        {
            _tempTime += _incrementTime;
            if (trail.time > 0f) trail.Itterate(runTime - _deltaTime + _tempTime);
            else trail.ClearTrail();
        }
        _tempTime -= _deltaTime;
        if (trail.time > 0f) trail.UpdateTrail(runTime, _deltaTime);
    }
}
