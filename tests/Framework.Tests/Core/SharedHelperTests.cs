/*
 * Checks small helpers that do not depend on each other: JSON arrays, the lazy Singleton,
 * conversion between asset and resource paths, and the Strings text table. The nested classes are
 * sample types; Counted and Refusing carry static state, because a test has to watch or steer a
 * constructor that Singleton calls itself. Each of these two serves one test, which keeps their
 * state apart.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Core;

public sealed class SharedHelperTests : CoreTest
{
    public class Rated
    {
        public int a;
        /// <summary>
        /// The initial value survives when the JSON has no "name", which is how the first record
        /// below ends up with "none".
        /// </summary>
        public string name = "none";
    }

    [Fact]
    public void Json_arrays_map_onto_records_by_field_name()
    {
        Rated[] items = JsonHelper.getJsonArray<Rated>("""[{"a":1,"extra":true},{"a":2,"name":"x"}]""");

        Assert.Equal(new[] { 1, 2 }, items.Select(i => i.a));
        Assert.Equal(new[] { "none", "x" }, items.Select(i => i.name));
        Assert.Empty(JsonHelper.getJsonArray<Rated>("[]"));
        // ThrowsAny accepts subclasses too, which matters because the JSON reader throws a type
        // derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonHelper.getJsonArray<Rated>("[{"));
    }

    public sealed class Counted
    {
        public static int Constructed;
        public Counted()
        {
            // Interlocked keeps the count exact even if several constructors were to run at once,
            // the very case the test looks for.
            Interlocked.Increment(ref Constructed);
            Thread.Sleep(20); // widen the window in which a second caller could slip past the lock
        }
    }

    public sealed class Refusing
    {
        public static bool Refuse = true;
        public Refusing()
        {
            if (Refuse) throw new InvalidOperationException("not yet");
        }
    }

    [Fact]
    public void Many_threads_asking_at_once_get_one_instance()
    {
        // Holds the threads until all 8 have arrived, so their calls overlap. Each thread writes
        // its own slot of the array, and the joins below make sure the slots are filled before
        // they are read.
        using var start = new Barrier(8);
        var seen = new Counted[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() => { start.SignalAndWait(); seen[i] = Singleton<Counted>.GetSington(); })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal(1, Counted.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void A_failing_constructor_leaves_no_instance_and_a_later_call_tries_again()
    {
        Assert.Throws<InvalidOperationException>(() => Singleton<Refusing>.GetSington());
        // The first call must have cached neither an instance nor the failure, or this change
        // would have no effect on the next one.
        Refusing.Refuse = false;
        Assert.NotNull(Singleton<Refusing>.GetSington());
    }

    /// <summary>
    /// The result is what follows the first "Resources/" folder, without the extension:
    /// "Assets/Resources/a/Resources/b.png" is cut to "a/Resources/b.png" and then to
    /// "a/Resources/b". A path lacking "Assets/" or a Resources folder gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Assets/Art/Resources/Light/day_1.asset", "Light/day_1")]
    [InlineData("Art/Resources/Light/day_1.asset", "")]                       // no "Assets/"
    [InlineData("Assets/Resources/a/Resources/b.png", "a/Resources/b")]       // after the first
    [InlineData("Assets/Resources/Light/day", "Light/day")]                   // no extension
    [InlineData("Assets/Resources/v1.0/day", "v1.0/day")]                     // a dot in a folder is no extension
    [InlineData("Assets/Art/day.asset", "")]
    public void Asset_paths_become_resource_paths(string path, string expected)
    {
        Assert.Equal(expected, WhatToDo.AssetsPathToResources(path));
    }

    [Fact]
    public void Resource_paths_go_under_the_resources_folder()
    {
        // No extension is added, so the result is a path prefix and not a full file name.
        Assert.Equal("Assets/Resources/Light/day_1", WhatToDo.ResourcesPathToAssets("Light/day_1"));
    }

    [Fact]
    public void A_missing_text_table_reads_every_key_as_itself()
    {
        var table = Strings.Instance;

        Assert.Equal("ui.ok", table.Get("ui.ok"));
        Assert.Same(table, Strings.Instance);
        // One warning after several uses shows that the missing asset is reported once and the
        // empty table is kept.
        var warning = Assert.Single(Console.OfType(LogType.Warning));
        Assert.Equal("assets/strings/strings.asset not exists", warning.Message);
    }

    [Fact]
    public void The_text_table_answers_its_texts_including_empty_ones()
    {
        var stored = DataAsset.CreateInstance<Strings>();
        stored.Keys = new() { "ok", "blank" };
        stored.Values = new() { "OK", "" };
        // Registered before Instance is read, because that is when the table is looked up.
        Resources.Register<Strings>(Strings.ASSET_PATH, () => stored);

        var table = Strings.Instance;

        Assert.Equal("OK", table.Get("ok"));
        // A stored empty text is an answer; only a key that is absent falls back to the key
        // itself.
        Assert.Equal("", table.Get("blank"));
        Assert.Equal("other", table.Get("other"));
    }

    [Fact]
    public void A_text_table_with_a_duplicate_key_or_short_values_fails_to_build()
    {
        var table = DataAsset.CreateInstance<Strings>();
        // Assert.Throws wants the exact type, so the two failures stay distinct although the
        // second type derives from the first. Here "a" is added twice; below, key "b" at index 1
        // has no value in a list of one.
        Assert.Throws<ArgumentException>(() => table.UpdateData(new() { "a", "a" }, new() { "1", "2" }));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.UpdateData(new() { "a", "b" }, new() { "1" }));
    }
}
