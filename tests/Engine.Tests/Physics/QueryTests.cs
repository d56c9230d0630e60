/*
 * Checks the ray, line and overlap queries and the debug line view against small scenes built with
 * helpers such as Box, Sphere and MeshObject. A test places a few colliders, calls the static
 * Physics class, and compares names, distances or points worked out by hand from the shapes'
 * sizes. Most queries run straight after the scene changes, with no physics step between, so they
 * also show that a query sees the current state. The debug line tests read PhysicsDebugView
 * instead, and the duration test needs its frames in exact number, since a line's life is counted
 * in frame time.
 */
using Engine.Physics;

namespace Engine.Tests.Collision;

// The engine's namespace of the same name would hide the class here.
using Physics = Engine.Physics.Physics;

public class QueryTests : PhysicsTest
{
    /// <summary>Five unit boxes on the +Z axis at 2, 4, 6, 8, 10, enabled farthest first.</summary>
    private static BoxCollider[] Row()
    {
        // Filling from index 4 down makes enable order the reverse of distance order, so a query
        // that returned hits in enable order would fail the nearest-first checks. Box i has its
        // centre at z = 2(i + 1) and its near face at 2i + 1.5.
        var boxes = new BoxCollider[5];
        for (int i = 4; i >= 0; i--) boxes[i] = Box($"b{i}", new Vector3(0, 0, 2 * (i + 1)));
        return boxes;
    }

    [Fact]
    public void AllHitsComeOneEachNearestFirst()
    {
        var boxes = Row();
        // The ray meets the quad at its centre, on the diagonal that both triangles share, so a
        // query counting triangles could report it twice.
        MeshObject("quad", Quad(), new Vector3(0, 0, 5)); // two triangles, one hit
        RaycastHit[] hits = Physics.RaycastAll(new Ray(Vector3.zero, Vector3.forward));
        Assert.Equal(new[] { "b0", "b1", "quad", "b2", "b3", "b4" }, hits.Select(h => h.collider!.name));
        // Each box is hit half a unit before its centre: b0 at 2 - 0.5 = 1.5 and b2 at 6 - 0.5 =
        // 5.5, which puts the flat quad at 5 between b1 and b2.
        Assert.Equal(new[] { 1.5f, 3.5f, 5f, 5.5f, 7.5f, 9.5f }, hits.Select(h => MathF.Round(h.distance, 3)));

        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var nearest));
        Assert.Same(boxes[0], nearest.collider);
        // A reach of 5.2 takes in the hits at 1.5, 3.5 and 5 but stops short of b2 at 5.5.
        Assert.Equal(3, Physics.RaycastAll(Vector3.zero, Vector3.forward, 5.2f).Length);
    }

    [Fact]
    public void NonAllocKeepsTheNearestAndWritesNothingPastTheCount()
    {
        Row();
        // The distance -7 cannot come from a real hit, so any slot that still holds it was not
        // written.
        var sentinel = new RaycastHit { distance = -7f };
        var small = new RaycastHit[3];
        // Five boxes compete for three slots. The far boxes were enabled first, so keeping the
        // first ones found would give the wrong three.
        Assert.Equal(3, Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.forward), small));
        Assert.Equal(new[] { "b0", "b1", "b2" }, small.Select(h => h.collider!.name));

        var large = Enumerable.Repeat(sentinel, 10).ToArray();
        Assert.Equal(5, Physics.RaycastNonAlloc(Vector3.zero, Vector3.forward, large, 100f));
        Assert.Equal(new[] { "b0", "b1", "b2", "b3", "b4" }, large.Take(5).Select(h => h.collider!.name));
        Assert.All(large.Skip(5), h => Assert.Equal(-7f, h.distance));

        // An empty buffer is valid input and gives a count of 0, unlike a null one, which throws.
        Assert.Equal(0, Physics.RaycastNonAlloc(Vector3.zero, Vector3.forward, Array.Empty<RaycastHit>()));
    }

    [Fact]
    public void GroundQueryFromHighAboveFindsEveryFloorUnderThePoint()
    {
        // The physics motor's ground find: straight down from 2048, 4096 long, ten hits at most.
        var floors = new List<Collider>();
        // Floor i has its top at 3i + 0.1. Twelve floors are two more than the buffer holds, so
        // the query has to drop some.
        for (int i = 0; i < 12; i++) floors.Add(Box($"floor{i}", new Vector3(0, i * 3, 0), size: new Vector3(4, 0.2f, 4)));
        var buffer = new RaycastHit[10];
        int n = Physics.RaycastNonAlloc(new Vector3(0.5f, 2048, 0.5f), Vector3.down, buffer, 4096, LayerMask.DefaultRaycastLayers);
        Assert.Equal(10, n);
        // Seen from above, the highest floor is nearest. The range 2 to 11 reversed gives floor11
        // first and floor2 last; floor0 and floor1 are the farthest and fall out.
        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(i => $"floor{i}"), buffer.Select(h => h.collider!.name));
        // The top of floor11 is 11 * 3 + 0.1 = 33.1.
        Near(new Vector3(0.5f, 33.1f, 0.5f), buffer[0].point);
    }

    [Fact]
    public void LayersTriggersAndSwitchedOffCollidersFilterQueries()
    {
        var wall = Box("wall", new Vector3(0, 0, 3));
        var pad = Box("pad", new Vector3(0, 0, 2));
        pad.isTrigger = true;
        // The pad stands in front of the wall, so the name returned tells whether triggers were
        // counted.
        Assert.Equal("pad", First());
        Assert.Equal("wall", First(q: QueryTriggerInteraction.Ignore));
        // The global flag decides only for UseGlobal; an explicit Collide below still finds the
        // pad. The flag is static, so it is set back before the remaining checks.
        Physics.queriesHitTriggers = false;
        Assert.Equal("wall", First());
        Assert.Equal("pad", First(q: QueryTriggerInteraction.Collide));
        Physics.queriesHitTriggers = true;

        wall.gameObject.layer = 8;
        pad.enabled = false;
        Assert.Equal("wall", First());
        // With the pad off and layer 8 masked out, nothing is left on the ray.
        Assert.Null(First(mask: ~(1 << 8)));
        // The default mask leaves this layer out, while AllLayers includes it.
        wall.gameObject.layer = LayerMask.IgnoreRaycastLayerIndex;
        Assert.Null(First());
        Assert.Equal("wall", First(mask: Physics.AllLayers));

        wall.gameObject.SetActive(false);
        Assert.Null(First(mask: Physics.AllLayers));
        wall.gameObject.SetActive(true);
        pad.enabled = true;
        Assert.Equal("pad", First(mask: Physics.AllLayers));
        Object.DestroyImmediate(pad.gameObject);
        Assert.Equal("wall", First(mask: Physics.AllLayers));
    }

    /// <summary>
    /// Returns the name of the nearest collider on the +Z axis seen from z = -5, or null on a miss.
    /// Both filters default to what a plain Raycast call is expected to use.
    /// </summary>
    private static string? First(int mask = Physics.DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Physics.Raycast(new Vector3(0, 0, -5), Vector3.forward, out var hit, 100f, mask, q) ? hit.collider!.name : null;

    [Fact]
    public void QueriesSeeMovedObjectsWhateverTheChangeFlagSays()
    {
        var box = Box("box", new Vector3(0, 0, 5));
        var parent = new GameObject("parent");
        var child = Sphere("child", new Vector3(10, 0, 0));
        child.transform.SetParent(parent.transform, true);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Equal(4.5f, hit.distance, 4);

        box.transform.position = new Vector3(0, 0, 8);
        box.transform.hasChanged = false; // scripts clear it; the physics must not rely on it
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit));
        Assert.Equal(7.5f, hit.distance, 4);

        parent.transform.position = new Vector3(-10, 0, 2); // moves the child to (0, 0, 2)
        child.transform.hasChanged = false;
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit));
        Assert.Same(child, hit.collider);
        Assert.Equal(1.5f, hit.distance, 4);

        // Changing the size must show in the bounds at once, with no step or query in between.
        box.size = new Vector3(1, 1, 9);
        Assert.Equal(new Bounds(new Vector3(0, 0, 8), new Vector3(1, 1, 9)), box.bounds);
    }

    [Fact]
    public void OverlapListsCollidersInEnableOrderWithinTheBuffer()
    {
        // The gaps from the origin are 1.2 - 0.5 = 0.7 for this box and 0.9 for the sphere,
        // capsule and quad, all within the radius of 1. The sphere named "just outside" is 1.51 -
        // 0.5 = 1.01 away.
        var far = Box("far", new Vector3(1.2f, 0, 0));
        var sphere = Sphere("sphere", new Vector3(0, 1.4f, 0), 0.5f);
        var trigger = Capsule("capsule", new Vector3(-1.2f, 0, 0), 0.3f);
        trigger.isTrigger = true;
        var mesh = MeshObject("quad", Quad(), new Vector3(0, 0, 0.9f));
        Box("outside", new Vector3(3, 0, 0));
        Sphere("just outside", new Vector3(0, -1.51f, 0), 0.5f);
        var buffer = new Collider[10];
        int n = Physics.OverlapSphereNonAlloc(Vector3.zero, 1f, buffer);
        Assert.Equal(new Collider[] { far, sphere, trigger, mesh }, buffer.Take(n));
        Assert.All(buffer.Skip(n), c => Assert.Null(c));

        far.enabled = false;
        // The order is now sphere, capsule, quad, far. A buffer of two takes the first two in that
        // order and not the nearest, which would include far.
        far.enabled = true; // now enabled last
        var two = new Collider[2];
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.zero, 1f, two));
        Assert.Equal(new Collider[] { sphere, trigger }, two);

        // Ignoring triggers drops the capsule and leaves sphere, quad and far.
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(Vector3.zero, 1f, buffer, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        // A NaN centre or a negative radius finds nothing and does not throw.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(float.NaN, 0, 0), 1f, buffer));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(Vector3.zero, -1f, buffer));
    }

    [Fact]
    public void OverlapSeesInsideConvexMeshesButOnlyTheSurfaceOfOthers()
    {
        // Scaling the unit cube by 4 puts its faces 2 from the centre, so a sphere of radius 0.5
        // at the centre touches no face. It finds the convex mesh because that counts as solid.
        var solid = MeshObject("solid", CubeMesh(), Vector3.zero, convex: true, scale: new Vector3(4, 4, 4));
        var shell = MeshObject("shell", CubeMesh(), new Vector3(10, 0, 0), scale: new Vector3(4, 4, 4));
        var buffer = new Collider[4];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.zero, 0.5f, buffer));
        Assert.Same(solid, buffer[0]);
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(10, 0, 0), 0.5f, buffer));
        // The sphere reaches from 11.3 to 12.3 and so crosses the shell's face at x = 12.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(11.8f, 0, 0), 0.5f, buffer));
        Assert.Same(shell, buffer[0]);
    }

    [Fact]
    public void LineOfSightStopsAtTheMaskedLayerOnly()
    {
        // The follow camera's wall avoidance: look-at L, ideal point E 4 behind, a wall on the hit layer 3 from L.
        Vector3 l = new(0, 1, 0), e = new(0, 1, -4);
        // With no thickness along z, the wall is hit at exactly z = -3.
        var wall = Box("wall", new Vector3(0, 1, -3), size: new Vector3(4, 4, 0.0f));
        wall.gameObject.layer = 9;
        // This box is nearer to L than the wall, so the line reaches the wall only if the mask is
        // applied.
        Box("other layer", new Vector3(0, 1, -1), size: new Vector3(4, 4, 0.1f));
        Assert.True(Physics.Linecast(l, e, out var hit, 1 << 9));
        Assert.Same(wall, hit.collider);
        Near(new Vector3(0, 1, -3), hit.point);
        // The hit is 3 from L, and moving a quarter of the way back leaves 3 * 0.75 = 2.25.
        Vector3 placed = Vector3.Lerp(hit.point, l, 1f / (5 - 1));
        Assert.Equal(2.25f, Vector3.Distance(placed, l), 4);
        // This line ends 0.1 before the wall; the next has no length at all. Neither may hit.
        Assert.False(Physics.Linecast(l, new Vector3(0, 1, -2.9f), 1 << 9));
        Assert.False(Physics.Linecast(l, l, 1 << 9));
    }

    [Fact]
    public void NegativeSizesCountAsZeroWithOneWarningNamingTheObject()
    {
        var sphere = Sphere("Crate", Vector3.zero, -2f);
        // A second negative radius on the same object must not add a second warning.
        sphere.radius = -3f;
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.forward));
        Assert.Equal(Vector3.zero, sphere.bounds.size);
        var warnings = Console.Entries.Where(e => e.Type == LogType.Warning).ToArray();
        Assert.Single(warnings);
        Assert.Contains("'Crate'", warnings[0].Message);

        var box = Box("Shelf", Vector3.zero, size: new Vector3(2, -1, 2));
        // Only the negative axis becomes zero; the other two keep their size.
        Assert.Equal(new Vector3(2, 0, 2), box.bounds.size);
        Assert.Contains(Console.Entries, e => e.Type == LogType.Warning && e.Message.Contains("'Shelf'"));
    }

    [Fact]
    public void DebugLinesLastTheirDuration()
    {
        Debug.DrawLine(Vector3.zero, Vector3.up, Color.red);
        Debug.DrawRay(Vector3.zero, Vector3.right * 2, Color.green, 0.5f);
        // A line with a NaN end is left out, so two of the three calls count below.
        Debug.DrawLine(Vector3.zero, new Vector3(float.NaN, 0, 0));
        var lines = PhysicsDebugView.Lines;
        Assert.Equal(2, lines.Current.Count);
        Assert.Equal(new Vector3(2, 0, 0), lines.Current[1].End);
        // Added between frames, the instant line is drawn with the next frame and gone after it.
        Step();
        Assert.Equal(2, lines.Current.Count);
        Step();
        Assert.Single(lines.Current);
        // With the two steps above this makes 24 frames of 0.02 s, or 0.48 s, so the 0.5 s ray is
        // still there. Two more frames reach 0.52 s and end it.
        Step(frames: 22, delta: 0.02f);
        Assert.Single(lines.Current);
        Step(frames: 2);
        Assert.Empty(lines.Current);

        // Added during a frame, it is drawn with that frame only.
        var drawer = new GameObject("drawer").AddComponent<LineEachFrame>();
        Step();
        Assert.Single(lines.Current);
        drawer.enabled = false;
        Step();
        Assert.Empty(lines.Current);
    }
}

/// <summary>
/// Compares the collected wireframes with edge counts and corners known from each shape, telling
/// colliders, triggers and controllers apart by colour.
/// </summary>
public class DebugViewTests : PhysicsTest
{
    [Fact]
    public void WireframesOutlineEveryColliderTakingPart()
    {
        var box = Box("box", new Vector3(1, 2, 3), size: new Vector3(2, 4, 6));
        var pad = Box("pad", Vector3.zero);
        pad.isTrigger = true;
        MeshObject("quad", Quad(), Vector3.zero);
        var go = new GameObject("walker");
        go.AddComponent<CharacterController>();
        Box("off", Vector3.zero).enabled = false;
        var lines = new List<(Vector3 Start, Vector3 End, Color Color)>();
        Engine.Physics.PhysicsDebugView.CollectWireframes(lines);

        // Relies on the box created first being listed first, with one line for each of its 12
        // edges. Its centre (1, 2, 3) and size (2, 4, 6) give corners from (0, 0, 0) to (2, 4, 6).
        var boxLines = lines.Take(12).ToArray();
        Assert.All(boxLines, l => Assert.Equal(Engine.Physics.PhysicsDebugView.ColliderColor, l.Color));
        Assert.Contains(boxLines, l => l.Start == new Vector3(0, 0, 0) && l.End == new Vector3(2, 0, 0));
        Assert.Contains(boxLines, l => l.Start == new Vector3(2, 4, 0) && l.End == new Vector3(2, 4, 6));
        Assert.Equal(12, lines.Count(l => l.Color == Engine.Physics.PhysicsDebugView.TriggerColor));
        // The quad gives 6 lines because each of its two triangles draws three edges, so the
        // shared diagonal appears twice.
        Assert.Equal(12 + 6, lines.Count(l => l.Color == Engine.Physics.PhysicsDebugView.ColliderColor)); // the box and the quad; the switched-off box shows nothing
        Assert.True(lines.Count(l => l.Color == Engine.Physics.PhysicsDebugView.ControllerColor) > 40);
        // The controller stands at the origin and its outline must stay within one unit above and
        // below, with a little room for rounding.
        Assert.All(lines.Where(l => l.Color == Engine.Physics.PhysicsDebugView.ControllerColor),
            l => Assert.True(l.Start.y >= -1.0001f && l.Start.y <= 1.0001f));
        Assert.Equal(Vector3.zero, box.bounds.center - new Vector3(1, 2, 3));
    }
}

/// <summary>
/// Draws a line without a duration from inside the frame, for the case where such a line is gone as
/// soon as this component stops updating.
/// </summary>
public class LineEachFrame : MonoBehaviour
{
    private void Update() => Debug.DrawRay(Vector3.zero, Vector3.up, Color.blue);
}
