/*
 * Checks the shared root object that carries game objects across scene loads. Reading Root creates
 * it on demand, Add puts a live object under it, and Destroy removes it together with its
 * children.
 */
using Engine;
using Engine.SceneManagement;
using Tovrell;

namespace Framework.Tests.Core;

public sealed class PersistentRootTests : CoreTest
{
    [Fact]
    public void Adding_null_or_a_destroyed_object_makes_no_root()
    {
        var gone = new GameObject("gone");
        // The variable still holds a reference after this, so Add is tried with a destroyed object
        // as well as with a plain null.
        Engine.Object.DestroyImmediate(gone);

        DontDestroyOnLoadRoot.Add(null);
        DontDestroyOnLoadRoot.Add(gone);

        Assert.False(DontDestroyOnLoadRoot.Exists);
        Assert.Null(GameObject.Find(DontDestroyOnLoadRoot.RootName));
    }

    [Fact]
    public void Destroy_without_a_root_does_nothing_and_root_after_destroy_is_a_new_object()
    {
        DontDestroyOnLoadRoot.Destroy();
        GameObject first = DontDestroyOnLoadRoot.Root;

        DontDestroyOnLoadRoot.Destroy();
        GameObject second = DontDestroyOnLoadRoot.Root;

        Assert.NotSame(first, second);
        Assert.Equal(DontDestroyOnLoadRoot.RootName, second.name);
    }

    [Fact]
    public void Added_objects_keep_their_world_position_survive_scene_loads_and_go_with_the_root()
    {
        SceneManager.SetBuildScenes([new SceneEntry("A", _ => { }), new SceneEntry("B", _ => { })]);
        SceneManager.LoadScene(0);
        DontDestroyOnLoadRoot.Root.transform.position = new Vector3(1, 0, 0);
        var manager = new GameObject("Manager");
        manager.transform.position = new Vector3(5, 2, 0);

        DontDestroyOnLoadRoot.Add(manager);
        SceneManager.LoadScene(1);
        Step();

        Assert.True(manager != null);
        Assert.Equal(new Vector3(5, 2, 0), manager.transform.position);
        // The root stands at x = 1, so keeping world x = 5 under it gives local x = 5 - 1 = 4.
        Assert.Equal(new Vector3(4, 2, 0), manager.transform.localPosition);

        DontDestroyOnLoadRoot.Destroy();
        Step();
        // The variable was not reassigned, so this holds through the engine's own == operator,
        // which treats a destroyed object as null.
        Assert.True(manager == null);
    }
}
