/*
 * Walks the collider tree for the physics queries, with one struct visitor for each kind of
 * answer: nearest hit, all hits, nearest hits into a buffer, and colliders in a sphere. The query
 * methods build a visitor and pass it by reference to the tree's query, which uses Accepts to test
 * bounds and Leaf to test a collider; results kept in fields are read back afterwards. The ray
 * visitors share one filter and shape test, and expect a direction already checked and made unit
 * length. World shapes must be synced before the walk.
 */
namespace Engine.Physics;

public static partial class Physics
{
    /// <summary>The parts every ray walk shares: the ray, its reach, and which colliders count.</summary>
    private struct RayBase
    {
        public Vector3 Origin, Direction, InvDirection;
        public float Reach;
        public int Mask;
        public bool Triggers;

        public RayBase(Vector3 o, Vector3 d, float reach, int mask, bool triggers)
        {
            Origin = o; Direction = d; InvDirection = Geometry.Reciprocal(d); Reach = reach; Mask = mask; Triggers = triggers;
        }

        /// <summary>
        /// Takes the reach as an argument because a visitor's limit can be tighter than the stored
        /// one, as in a full buffer.
        /// </summary>
        public readonly bool Accepts(Vector3 min, Vector3 max, float reach) => Geometry.RayAabb(Origin, InvDirection, min, max, reach, out _);

        public readonly bool Cast(Collider c, float reach, out RaycastHit hit)
        {
            hit = default;
            return PhysicsWorld.Passes(c, Mask, Triggers) && c.RaycastShape(Origin, Direction, reach, ref hit);
        }
    }

    private struct NearestVisitor : ITreeVisitor
    {
        /// <summary>
        /// Not readonly, since Leaf shortens the reach inside it.
        /// </summary>
        private RayBase _ray;
        public RaycastHit Best;
        public bool Found;

        public NearestVisitor(Vector3 o, Vector3 d, float reach, int mask, bool triggers)
        {
            _ray = new RayBase(o, d, reach, mask, triggers);
            Best = default;
            Found = false;
        }

        public readonly bool Accepts(Vector3 min, Vector3 max) => _ray.Accepts(min, max, _ray.Reach);

        public void Leaf(Collider c)
        {
            if (!_ray.Cast(c, _ray.Reach, out var hit)) return;
            // Equal distances go to the collider enabled first, so a hit at 5 with order 7 does
            // not replace one at 5 with order 3.
            if (Found && (hit.distance > Best.distance || (hit.distance == Best.distance && c.EnableOrder > Best.Hit!.EnableOrder))) return;
            Best = hit;
            Found = true;
            // Later boxes and shapes are tested only up to this hit, which prunes the rest of the
            // walk.
            _ray.Reach = hit.distance;
        }
    }

    private struct AllVisitor : ITreeVisitor
    {
        private readonly RayBase _ray;
        private readonly List<RaycastHit> _hits;

        public AllVisitor(Vector3 o, Vector3 d, float reach, int mask, bool triggers, List<RaycastHit> hits)
        {
            _ray = new RayBase(o, d, reach, mask, triggers);
            _hits = hits;
        }

        public readonly bool Accepts(Vector3 min, Vector3 max) => _ray.Accepts(min, max, _ray.Reach);

        public readonly void Leaf(Collider c)
        {
            // Hits arrive in tree order; RaycastAll sorts them after the walk.
            if (_ray.Cast(c, _ray.Reach, out var hit)) _hits.Add(hit);
        }
    }

    /// <summary>Keeps the nearest hits in the caller's buffer, sorted; once it is full, farther boxes are skipped.</summary>
    private struct BufferVisitor : ITreeVisitor
    {
        private readonly RayBase _ray;
        private readonly RaycastHit[] _results;
        public int Count;

        public BufferVisitor(Vector3 o, Vector3 d, float reach, int mask, bool triggers, RaycastHit[] results)
        {
            _ray = new RayBase(o, d, reach, mask, triggers);
            _results = results;
            Count = 0;
        }

        /// <summary>
        /// A full buffer limits the search to its farthest kept hit. The buffer must not be empty,
        /// or the index would be -1; RaycastNonAlloc returns early for that.
        /// </summary>
        private readonly float Reach => Count == _results.Length ? _results[Count - 1].distance : _ray.Reach;

        public readonly bool Accepts(Vector3 min, Vector3 max) => _ray.Accepts(min, max, Reach);

        public void Leaf(Collider c)
        {
            if (!_ray.Cast(c, Reach, out var hit)) return;
            var order = new ByDistance();
            int i;
            if (Count < _results.Length) i = Count++;
            else
            {
                // Full: the new hit takes the farthest one's place only when it sorts before it.
                if (order.Compare(hit, _results[Count - 1]) >= 0) return;
                // Starting at the last slot drops the farthest hit: with distances 2, 5, 9 and a
                // new 4, 5 moves over 9 and 4 lands at index 1.
                i = Count - 1;
            }
            // Insertion into the sorted prefix.
            while (i > 0 && order.Compare(_results[i - 1], hit) > 0)
            {
                _results[i] = _results[i - 1];
                i--;
            }
            _results[i] = hit;
        }
    }

    private struct SphereVisitor : ITreeVisitor
    {
        private readonly Vector3 _center, _min, _max;
        private readonly float _radius;
        private readonly int _mask;
        private readonly bool _triggers;
        private readonly List<Collider> _found;

        public SphereVisitor(Vector3 center, float radius, int mask, bool triggers, List<Collider> found)
        {
            _center = center; _radius = radius; _mask = mask; _triggers = triggers; _found = found;
            // The box around the sphere serves only as the coarse test in Accepts; corners are
            // ruled out in Leaf.
            _min = center - Vector3.one * radius;
            _max = center + Vector3.one * radius;
        }

        public readonly bool Accepts(Vector3 min, Vector3 max)
            => Geometry.BoxesMeet(min, max, _min, _max);

        public readonly void Leaf(Collider c)
        {
            // Passing the centre as both segment ends measures from a point. Squared values avoid
            // a root, and a collider exactly at the radius counts.
            if (PhysicsWorld.Passes(c, _mask, _triggers) && c.SegmentDistanceSq(_center, _center, _radius, out _, out _) <= _radius * _radius)
                _found.Add(c);
        }
    }
}
