namespace Engine.Physics;

/// <summary>
/// Trigger messages, once per physics step after the components' physics-step callbacks. A pair is a trigger
/// collider and another collider on another object, where one side's object carries a
/// <see cref="CharacterController"/> or a kinematic <see cref="Rigidbody"/>. The first step a pair overlaps sends
/// "OnTriggerEnter", each later one "OnTriggerStay", and the first step it no longer does "OnTriggerExit" - also
/// when a side was disabled, deactivated or destroyed meanwhile, so that the side still alive always hears the
/// end. Each message goes to every component of both objects that has a method of that name taking one parameter
/// a <see cref="Collider"/> fits, with the other side's collider. Colliders of one body never pair.
/// </summary>
/// <remarks>
/// The messages of a step are worked out completely before the first is sent, and the pair set is replaced first,
/// so a handler that moves, disables or destroys colliders changes only what the next step sees.
/// </remarks>
internal sealed class TriggerStep
{
    private enum Kind { Enter, Stay, Exit }

    private readonly record struct Pair(Collider Trigger, Collider Other);

    private readonly record struct Message(Kind Kind, Pair Pair);

    // By reference: engine objects compare destroyed ones as equal to each other, and pairs of those must stay apart.
    private sealed class SameColliders : IEqualityComparer<Pair>
    {
        public bool Equals(Pair a, Pair b) => ReferenceEquals(a.Trigger, b.Trigger) && ReferenceEquals(a.Other, b.Other);
        public int GetHashCode(Pair p)
            => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Trigger), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Other));
    }

    private List<Pair> _pairs = new();
    private List<Pair> _next = new();
    private readonly HashSet<Pair> _previous = new(new SameColliders());
    private readonly HashSet<Pair> _seen = new(new SameColliders());
    private readonly List<Message> _messages = new();
    private readonly List<Component> _receivers = new();

    internal void Run()
    {
        if (_pairs.Count == 0 && !AnyTrigger()) return;
        PhysicsWorld.Sync();
        FindPairs();
        _previous.Clear();
        foreach (var p in _pairs) _previous.Add(p);
        _seen.Clear();
        foreach (var p in _next) _seen.Add(p);
        _messages.Clear();
        foreach (var p in _pairs)
            if (!_seen.Contains(p)) _messages.Add(new Message(Kind.Exit, p));
        foreach (var p in _next) _messages.Add(new Message(_previous.Contains(p) ? Kind.Stay : Kind.Enter, p));
        (_pairs, _next) = (_next, _pairs);
        _next.Clear();
        for (int i = 0; i < _messages.Count; i++) Deliver(_messages[i]);
        _messages.Clear();
    }

    private static bool AnyTrigger()
    {
        var all = PhysicsWorld.Colliders;
        for (int i = 0; i < all.Count; i++)
            if (all[i].isTrigger) return true;
        return false;
    }

    private void FindPairs()
    {
        var all = PhysicsWorld.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            Collider trigger = all[i];
            if (!trigger.isTrigger) continue;
            var visitor = new PairVisitor(trigger, _next);
            PhysicsWorld.Tree.Query(ref visitor);
        }
        // The tree gives neighbours in no useful order; messages go in the order the colliders were enabled.
        SmallSort.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_next), new ByEnableOrder());
    }

    private readonly struct ByEnableOrder : IComparer<Pair>
    {
        public int Compare(Pair a, Pair b)
        {
            int c = a.Trigger.EnableOrder.CompareTo(b.Trigger.EnableOrder);
            return c != 0 ? c : a.Other.EnableOrder.CompareTo(b.Other.EnableOrder);
        }
    }

    private struct PairVisitor : ITreeVisitor
    {
        private readonly Collider _trigger;
        private readonly Vector3 _min, _max;
        private readonly List<Pair> _found;

        public PairVisitor(Collider trigger, List<Pair> found)
        {
            _trigger = trigger;
            _min = trigger.WorldBounds.min;
            _max = trigger.WorldBounds.max;
            _found = found;
        }

        public readonly bool Accepts(Vector3 min, Vector3 max)
            => Geometry.BoxesMeet(min, max, _min, _max);

        public readonly void Leaf(Collider other)
        {
            if (ReferenceEquals(other, _trigger) || ReferenceEquals(other.gameObject, _trigger.gameObject)) return;
            // Two triggers make one pair, found from the one enabled first.
            if (other.isTrigger && other.EnableOrder < _trigger.EnableOrder) return;
            if (!IsBody(_trigger) && !IsBody(other)) return;
            // The colliders of one body do not meet each other.
            Rigidbody? body = _trigger.attachedRigidbody;
            if (body is not null && ReferenceEquals(body, other.attachedRigidbody)) return;
            if (Collider.Overlap(_trigger, other)) _found.Add(new Pair(_trigger, other));
        }
    }

    private static bool IsBody(Collider c)
        => c is CharacterController || c.GetComponent<CharacterController>() is not null || c.attachedRigidbody is { isKinematic: true };

    private void Deliver(Message m)
    {
        string name = m.Kind switch { Kind.Enter => "OnTriggerEnter", Kind.Stay => "OnTriggerStay", _ => "OnTriggerExit" };
        Send(m.Pair.Trigger, m.Pair.Other, m.Kind, name);
        Send(m.Pair.Other, m.Pair.Trigger, m.Kind, name);
    }

    private void Send(Collider to, Collider about, Kind kind, string name)
    {
        GameObject? go = to.Owner;
        if (!Object.IsAlive(go)) return;
        _receivers.Clear();
        _receivers.AddRange(go!.Components);
        foreach (var c in _receivers)
        {
            if (c.IsDestroyed) continue;
            var handler = TriggerHandlers.For(c.GetType(), (int)kind, name);
            if (handler is null) continue;
            GuardedCall.Run(handler, c, about, c);
        }
        _receivers.Clear();
    }

    internal void Clear()
    {
        _pairs.Clear();
        _next.Clear();
        _previous.Clear();
        _seen.Clear();
        _messages.Clear();
        _receivers.Clear();
    }
}
