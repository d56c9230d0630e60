/*
 * Guards against managed allocations in the steady state of a physics frame. A walker crosses a
 * trigger pad to and fro and casts its queries from Update, in a scene of boxes and a mesh. The
 * test first runs 200 frames to warm everything up, then measures the thread's allocated bytes
 * over 200 more and expects exactly zero.
 */
using Engine.Physics;

namespace Engine.Tests.Collision;

// The engine's namespace of the same name would hide the class here.
using Physics = Engine.Physics.Physics;

/// <summary>Walks a controller back and forth over a pad every frame, casting rays and overlaps as it goes.</summary>
public class BusyWalker : MonoBehaviour
{
    /// <summary>
    /// Created once with the component and refilled by each query, so the walker allocates no
    /// result arrays of its own.
    /// </summary>
    public readonly RaycastHit[] Hits = new RaycastHit[10];
    public readonly Collider[] Near = new Collider[10];
    private CharacterController? _controller;
    private int _frame;

    private void Start() => _controller = GetComponent<CharacterController>();

    private void Update()
    {
        _frame++;
        // The direction flips every 40 frames: frames 1 to 39 go toward +X, 40 to 79 back. The
        // walker thus keeps entering and leaving the pad.
        float dir = (_frame / 40) % 2 == 0 ? 1f : -1f;
        _controller!.Move(new Vector3(0.1f * dir, -0.05f, 0));
        Vector3 p = transform.position;
        Physics.RaycastNonAlloc(new Vector3(p.x, 2048, p.z), Vector3.down, Hits, 4096);
        Physics.OverlapSphereNonAlloc(p + Vector3.up * 0.4f, 0.5f, Near);
        Physics.Raycast(p, Vector3.down, out _, 10f);
        Physics.Linecast(p, p + Vector3.right * 3f, out _);
    }

    /// <summary>
    /// The trigger handlers give the engine messages to deliver. Their bodies are empty, so they
    /// add no allocation to the measurement.
    /// </summary>
    private void OnTriggerEnter(Collider other) { }
    private void OnTriggerStay(Collider other) { }
    private void OnTriggerExit(Collider other) { }
}

public class PhysicsAllocationTests : PhysicsTest
{
    [Fact]
    public void SteadyQueriesTriggersAndMovesAllocateNothing()
    {
        Box("floor", new Vector3(0, -0.5f, 0), size: new Vector3(40, 1, 40));
        MeshObject("mesh", CubeMesh(), new Vector3(-6, 0, 3), scale: new Vector3(2, 2, 2));
        for (int i = 0; i < 50; i++) Box($"crate{i}", new Vector3(i % 10 - 5, 0.5f, 5 + i / 10));
        var pad = Box("pad", new Vector3(0, 0.5f, 0), size: new Vector3(2, 1, 2));
        pad.isTrigger = true;
        var go = new GameObject("walker");
        go.transform.position = new Vector3(-3, 1.1f, 0);
        go.AddComponent<CharacterController>();
        var walker = go.AddComponent<BusyWalker>();
        for (int i = 0; i < 200; i++) EngineLoop.Step(0.02f); // every path has run and every buffer has grown

        // The counter covers the calling thread only, so work done on other threads would not show
        // up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) EngineLoop.Step(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the downward ray did hit something, so the zero does not come from queries
        // that found nothing.
        Assert.True(walker.Hits[0].collider is not null);
    }
}
