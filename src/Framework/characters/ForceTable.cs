using Engine;

namespace Tovrell;

/// <summary>
/// The named timed forces of a role motor. Forces act in the order their names were first added; a removal
/// takes effect at the start of the next pass, so a force always acts over whole sub-steps, and adding a name
/// again before that pass cancels its removal.
/// </summary>
internal sealed class ForceTable
{
    public const string JumpForceName = "Jump";
    public const string JumpMomentumName = "JumpMomentum";
    public const string FallMomentumName = "FallMomentum";
    private const float JumpMomentumSpeed = 4f;
    private const float FallMomentumTime = 1f;

    private readonly HashSet<string> _expiredForces = new();
    private readonly List<string> _forceKeys = new();
    private readonly Dictionary<string, Force> _forces = new();

    /// <summary>Force names in the order they act.</summary>
    public IReadOnlyList<string> Keys => _forceKeys;

    /// <exception cref="ArgumentException">A negative or NaN time, or a vector that is not finite.</exception>
    public void Add(string? name, Vector3 from, Vector3 to, float time, Action<Force>? onDone)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!(time >= 0f))
            throw new ArgumentException($"Force \"{name}\": its time must be 0 or more seconds, not {time}.", nameof(time));
        if (!IsFinite(from) || !IsFinite(to))
            throw new ArgumentException($"Force \"{name}\": its velocities must be finite (from {from}, to {to}).", IsFinite(from) ? nameof(to) : nameof(from));
        if (!_forceKeys.Contains(name)) _forceKeys.Add(name);
        _forces[name] = new Force { From = from, To = to, Time = time, Elapsed = 0f, OnDone = onDone };
        _expiredForces.Remove(name);
    }

    public void Remove(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        _expiredForces.Add(name);
    }

    public Force? Get(string? name) => name is not null && _forces.TryGetValue(name, out var f) ? f : null;

    /// <summary>
    /// Drops the names removed since the last pass (telling <paramref name="dropped"/> about each that was
    /// active), then applies every force for <paramref name="deltaTime"/>, moving <paramref name="target"/> in its
    /// own axes. A force whose time is up calls its callback and is dropped at the next pass.
    /// </summary>
    public void Pass(Transform target, float deltaTime, Action<string>? dropped = null)
    {
        if (_expiredForces.Count > 0)
        {
            foreach (string name in _expiredForces)
            {
                bool had = _forces.Remove(name);
                _forceKeys.Remove(name);
                if (had) dropped?.Invoke(name);
            }
            _expiredForces.Clear();
        }
        // Forces a callback adds during the pass start acting at the next one.
        int count = _forceKeys.Count;
        for (int i = 0; i < count && i < _forceKeys.Count; i++)
        {
            string name = _forceKeys[i];
            if (!_forces.TryGetValue(name, out Force? force)) continue;
            force.Elapsed += deltaTime;
            float t = force.Elapsed / force.Time;
            if (t < 1f)
            {
                target.Translate(Vector3.LerpUnclamped(force.From, force.To, t) * deltaTime, Space.Self);
                continue;
            }
            // Marked before the callback, so that a callback that adds the name again keeps its new force.
            // A time Lua made NaN ends the force here too rather than moving the role to NaN.
            _expiredForces.Add(name);
            force.OnDone?.Invoke(force);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>Pushes a jump: <paramref name="jumpForce"/> fading to 0 over <paramref name="jumpTime"/> and, with stick
    /// input, a steady momentum of four units a second along it for as long.</summary>
    public void StartJump(Vector3 jumpForce, float jumpTime, Vector3 input, Action<Force> onDone)
    {
        Add(JumpForceName, jumpForce, Vector3.zero, jumpTime, onDone);
        if (input == Vector3.zero) return;
        Vector3 push = Vector3.Normalize(input) * JumpMomentumSpeed;
        Add(JumpMomentumName, push, push, jumpTime, null);
    }

    /// <summary>Ends the jump's forces; off the ground its momentum fades out over a second.</summary>
    public void EndJump(bool touchingGround)
    {
        Force? momentum = Get(JumpMomentumName);
        Remove(JumpForceName);
        Remove(JumpMomentumName);
        if (momentum is not null && !touchingGround) Add(FallMomentumName, momentum.From, Vector3.zero, FallMomentumTime, null);
    }

    /// <summary>Starts the fade of a walk's momentum after stepping off the ground.</summary>
    public void StartFallMomentum(Vector3 input, float speed) =>
        Add(FallMomentumName, Vector3.Normalize(input) * speed, Vector3.zero, FallMomentumTime, null);
}
