/*
 * Checks ObjectPool, which hands out instances of named templates and takes them back for reuse,
 * and ObjectPools, where pools are looked up by name. MakePool builds a pool with one "Cell"
 * entry, and the tests spawn and despawn through it while watching identity, parent, placement and
 * the idle count. Counter on the template shows how often an instance was enabled.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Helpers;

public class ObjectPoolTests : EngineTest
{
    private sealed class Counter : MonoBehaviour
    {
        public int Enables;
        private void OnEnable() => Enables++;
    }

    private static GameObject Template(string name) => GameObject.CreateTemplate(name, go =>
    {
        // The position and scale differ from the defaults, so a reused instance shows whether the
        // template's placement was restored.
        go.AddComponent<Counter>();
        go.transform.localPosition = new Vector3(1, 2, 3);
        go.transform.localScale = new Vector3(2, 2, 2);
    });

    private static ObjectPool MakePool(string name, int preload = 0)
    {
        var go = new GameObject(name);
        go.SetActive(false); // fill the entries before the pool wakes, as a template does
        var pool = go.AddComponent<ObjectPool>();
        pool.entries.Add(new ObjectPoolEntry { name = "Cell", template = Template("Cell"), preload = preload });
        go.SetActive(true);
        return pool;
    }

    [Fact]
    public void Spawn_reuses_the_latest_despawned_instance_and_places_it_as_the_template()
    {
        ObjectPool pool = MakePool("Cells");
        var parent = new GameObject("Parent").transform;
        var other = new GameObject("Other").transform;

        GameObject a = pool.Spawn("Cell", parent)!;
        GameObject b = pool.Spawn("Cell", parent)!;
        Assert.NotSame(a, b);
        Assert.Same(parent, a.transform.parent);
        Assert.True(a.activeSelf);

        // Moved away from the template's position, so that the later spawn has something to undo.
        a.transform.localPosition = new Vector3(9, 9, 9);
        pool.Despawn(a);
        // Despawning with a parent parks the instance there instead of under the pool, yet it
        // still counts as idle and can be spawned again.
        pool.Despawn(b, other);
        Assert.False(a.activeSelf);
        Assert.Same(pool.transform, a.transform.parent);
        Assert.Same(other, b.transform.parent);
        Assert.Equal(2, pool.idleCount);

        GameObject again = pool.Spawn("Cell", other)!;
        Assert.Same(b, again); // the one given back last
        GameObject next = pool.Spawn("Cell", parent)!;
        Assert.Same(a, next);
        Assert.Equal(new Vector3(1, 2, 3), next.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), next.transform.localScale);
        Assert.True(next.activeInHierarchy);
        // Enabled once per spawn, so the two spawns of this instance give 2.
        Assert.Equal(2, next.GetComponent<Counter>()!.Enables);
    }

    [Fact]
    public void Despawn_ignores_idle_instances_and_warns_of_foreign_ones()
    {
        ObjectPool pool = MakePool("Cells");
        GameObject a = pool.Spawn("Cell", null)!;
        pool.Despawn(a);
        // Giving back an idle instance twice must not store it twice, or two later spawns would
        // share one object.
        pool.Despawn(a);
        Assert.Equal(1, pool.idleCount);

        var stranger = new GameObject("Stranger");
        pool.Despawn(stranger);
        Assert.True(stranger.activeSelf);
        Assert.True(Console.Contains(LogType.Warning, "\"Stranger\""));
    }

    [Fact]
    public void Bad_input_is_refused_and_unknown_names_are_reported()
    {
        ObjectPool pool = MakePool("Cells");
        Assert.Throws<ArgumentException>(() => pool.Spawn("", null));
        Assert.Throws<ArgumentException>(() => pool.Despawn(null!));
        // An unknown template name gives null and a logged error, while an empty name throws, as
        // does asking ObjectPools for a pool that is not there.
        Assert.Null(pool.Spawn("Nope", null));
        Assert.True(Console.Contains(LogType.Error, "\"Cells\" has no template named \"Nope\""));
        Assert.Throws<KeyNotFoundException>(() => ObjectPools.Get("Elsewhere"));
        Assert.Same(pool, ObjectPools.Get("Cells"));
    }

    [Fact]
    public void Preloaded_instances_wait_idle_and_a_destroyed_pool_destroys_only_those()
    {
        ObjectPool pool = MakePool("Cells", preload: 2);
        Assert.Equal(2, pool.idleCount);
        Assert.Equal(2, pool.transform.childCount);

        var parent = new GameObject("Parent").transform;
        var elsewhere = new GameObject("Elsewhere").transform;
        // The two spawns use up both preloaded instances; one stays in use and the other goes back
        // idle.
        GameObject spawned = pool.Spawn("Cell", parent)!;
        GameObject idleElsewhere = pool.Spawn("Cell", parent)!;
        // Parked outside the pool's hierarchy, so destroying the pool's object does not take it
        // along as a child; the pool must destroy it itself.
        pool.Despawn(idleElsewhere, elsewhere);

        Object.Destroy(pool.gameObject);
        // Destroy takes effect at the end of the frame, so a step is needed before checking.
        Step();

        Assert.True(spawned);
        Assert.False(idleElsewhere);
        Assert.False(ObjectPools.Contains("Cells"));
    }

    [Fact]
    public void A_pool_is_registered_under_its_object_name_when_it_has_no_name()
    {
        // MakePool names only the GameObject and leaves poolName unset, so the name must come from
        // the object.
        ObjectPool pool = MakePool("ByObject");
        Assert.Equal("ByObject", pool.poolName);
        Assert.True(ObjectPools.TryGet("ByObject", out ObjectPool? found));
        Assert.Same(pool, found);
    }
}
