/*
 * Checks the Resources registry, where a factory is registered under a path and runs when the
 * object is first loaded. The object made is kept and returned by later loads until it is
 * destroyed or released, after which the factory runs again. Lookups depend on both path and
 * requested type, and a failed lookup gives null. The registry is static, so it is cleared around
 * each test.
 */
namespace Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class ResourcesTests : IDisposable
{
    private sealed class TextThing : Object
    {
        public string text = "";
        /// <summary>
        /// Lets a test put the object into the destroyed state, which a later load must notice.
        /// </summary>
        public void Kill() => MarkDestroyed();
    }
    private sealed class OtherThing : Object { }

    public ResourcesTests() => Resources.Clear();

    public void Dispose() => Resources.Clear();

    [Fact]
    public void Load_makes_the_object_once_and_returns_it_again()
    {
        int made = 0;
        Resources.Register("Configs/appconfig", () => { made++; return new TextThing { text = "x" }; });

        // Case, backslashes and outer slashes make no difference to the lookup, so both spellings
        // reach the one registration and the factory runs once.
        var first = Resources.Load<TextThing>("configs\\AppConfig");
        var second = Resources.Load("/Configs/appconfig/");

        Assert.NotNull(first);
        Assert.Same(first, second);
        // The name is the last path segment as "appconfig", not the "AppConfig" that this load
        // asked for.
        Assert.Equal("appconfig", first!.name, ignoreCase: false);
        Assert.Equal(1, made);
    }

    [Fact]
    public void Typed_loads_pick_the_object_of_that_type_at_a_shared_path()
    {
        Resources.Register<OtherThing>("icon", () => new OtherThing());
        Resources.Register("icon", () => new TextThing());

        // Without a type, the first registration at the path wins; a typed load passes over
        // entries of other types.
        Assert.IsType<OtherThing>(Resources.Load("icon"));
        Assert.IsType<TextThing>(Resources.Load<TextThing>("icon"));
        Assert.IsType<OtherThing>(Resources.Load<OtherThing>("icon"));
    }

    [Fact]
    public void Missing_paths_and_wrong_types_give_null()
    {
        Resources.Register("only", () => new TextThing());

        Assert.Null(Resources.Load("nothing"));
        Assert.Null(Resources.Load<OtherThing>("only"));
    }

    [Fact]
    public void A_destroyed_or_released_object_is_made_anew_on_the_next_load()
    {
        Resources.Register("t", () => new TextThing());
        var first = Resources.Load<TextThing>("t")!;

        first.Kill();
        var second = Resources.Load<TextThing>("t")!;
        Assert.NotSame(first, second);

        AsyncOperation unload = Resources.UnloadUnusedAssets();
        Assert.True(unload.isDone);
        var third = Resources.Load<TextThing>("t")!;
        Assert.NotSame(second, third);
        // Releasing only makes the registry forget the object. It is not destroyed, so code that
        // still holds it can go on using it.
        Assert.True(Object.IsAlive(second));
    }

    [Fact]
    public void A_failing_factory_gives_null_and_a_later_load_tries_again()
    {
        bool fail = true;
        // The exception does not leave Load, and the failure is not remembered, so the next load
        // runs the factory again.
        Resources.Register("flaky", () => fail ? throw new InvalidOperationException("boom") : new TextThing());

        Assert.Null(Resources.Load("flaky"));
        fail = false;
        Assert.NotNull(Resources.Load("flaky"));
    }

    [Fact]
    public void LoadAll_finds_the_objects_of_a_folder_and_below()
    {
        Resources.Register("ui/a", () => new TextThing());
        Resources.Register("ui/sub/b", () => new TextThing());
        Resources.Register("uix/c", () => new TextThing());
        Resources.Register("ui/d", () => new OtherThing());

        // Only ui/a and ui/sub/b count: ui/d has another type, and uix/c shares the letters of the
        // folder name but lies outside it.
        Assert.Equal(2, Resources.LoadAll<TextThing>("ui").Length);
        Assert.Equal(4, Resources.LoadAll<Object>("").Length);
    }

    [Fact]
    public void LoadAsync_is_done_at_once_with_the_object_or_null()
    {
        Resources.Register("a", () => new TextThing());

        ResourceRequest found = Resources.LoadAsync<TextThing>("a");
        ResourceRequest missing = Resources.LoadAsync<OtherThing>("a");

        // A request that finds nothing is finished too, so callers have to look at the asset and
        // not only at isDone.
        Assert.True(found.isDone && missing.isDone);
        Assert.IsType<TextThing>(found.asset);
        Assert.Null(missing.asset);
    }
}
