/*
 * Checks that pool entries and callback lists survive being stored as JSON in an asset bundle. The
 * test writes two templates into a bundle in memory, loads the panel, instantiates it and then
 * uses the copy's pool and click list. References must resolve across assets, from the pool to the
 * cell, and within the panel, from the list to the lamp of the same copy.
 */
using System.Text;
using Engine.Tests.Core;

namespace Engine.Tests.Helpers;

/// <summary>Pools and callback lists as templates save them.</summary>
public sealed class TemplateFieldTests : EngineTest
{
    public sealed class ClickList : MonoBehaviour
    {
        public List<EventDelegate?> onClick = new();
    }

    public sealed class Lamp : MonoBehaviour
    {
        public int Hits;
        public void Hit() => Hits++;
    }

    private const string Cell = """{ "objects": [ { "id": 1, "name": "Cell", "transform": { "localPosition": [0, 5, 0] }, "components": [] } ] }""";

    /// <summary>
    /// The click entry refers to id 4, which is declared after it, so references can only be
    /// resolved once the components exist. The pool's template is named by its path in the bundle.
    /// </summary>
    private const string Panel = """
        { "objects": [
          { "id": 1, "name": "Panel", "components": [
              { "id": 2, "$type": "ObjectPool", "poolName": "Rows",
                "entries": [ { "name": "Cell", "template": { "$asset": "assets/prefabs/cell.prefab" }, "preload": 2 } ] },
              { "id": 3, "$type": "ClickList", "onClick": [ { "_target": { "$ref": 4 }, "_methodName": "Hit", "oneShot": true } ] },
              { "id": 4, "$type": "Lamp" } ] }
        ] }
        """;

    public TemplateFieldTests()
    {
        // The JSON names components by "$type", so these test types must be registered before the
        // bundle is loaded.
        TypeRegistry.Register<ClickList>();
        TypeRegistry.Register<Lamp>();
    }

    [Fact]
    public void A_template_carries_pool_entries_and_callback_lists_that_point_into_each_copy()
    {
        var w = new BundleWriter("tt/panel");
        w.AddEntry("assets/prefabs/cell.prefab", "GameObject", Encoding.UTF8.GetBytes(Cell));
        w.AddEntry("assets/prefabs/panel.prefab", "GameObject", Encoding.UTF8.GetBytes(Panel));
        AssetBundle bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        var template = bundle.LoadAsset<GameObject>("assets/prefabs/panel.prefab")!;

        var panel = (GameObject)Object.Instantiate(template);
        // The pool is found under its saved poolName, "Rows", not under the object's name,
        // "Panel".
        ObjectPool pool = ObjectPools.Get("Rows");
        Assert.Same(panel.GetComponent<ObjectPool>(), pool);
        Assert.Equal(2, pool.idleCount);
        GameObject cell = pool.Spawn("Cell", null)!;
        // The y of 5 comes from the cell's own JSON, which shows that the pool spawned the
        // referenced asset.
        Assert.Equal(new Vector3(0, 5, 0), cell.transform.localPosition);

        ClickList list = panel.GetComponent<ClickList>()!;
        EventDelegate.Execute(list.onClick);
        // The entry was saved as one-shot, so the second run finds it gone and the lamp's count
        // stays at 1.
        EventDelegate.Execute(list.onClick);
        Assert.Equal(1, panel.GetComponent<Lamp>()!.Hits);
        Assert.Empty(list.onClick);
        Assert.Single(template.GetComponent<ClickList>()!.onClick); // the template's own list is untouched
    }
}
