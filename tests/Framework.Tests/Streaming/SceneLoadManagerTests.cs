/*
 * Checks how SceneLoadManager places and removes the objects of its area, NPC and article groups
 * as a reported player position moves. Each test registers data assets, builds groups over the
 * shared Root, reports positions through CheckDynamicInfo, then calls StepAll so that the load
 * callbacks fire, and compares Placed() with the names it expects. A report only starts work, so
 * an assertion on placed objects has to follow a step. With the settings most tests leave alone,
 * an entry loads nearer than 22 and unloads farther than 28; in between it keeps its state. Other
 * tests cover bad groups, missing roots and cloning of entries.
 */
using Engine;
using Tovrell;
using Random = System.Random;

namespace Framework.Tests.Streaming;

public class SceneLoadManagerTests : StreamingTest
{
    /// <summary>
    /// Far beyond the 28 unload border of an entry near the origin, so reporting it unloads such an
    /// entry.
    /// </summary>
    private static readonly Vector3 Away = new(1000, 0, 1000);

    /// <summary>
    /// The paths match those the Area, Npc and Article helpers write into their entries. They are
    /// registered bare, with no build step, so a component found on a placed object was added by
    /// the loading code. The base constructor has already reset the engine and made Root by the
    /// time this body runs.
    /// </summary>
    public SceneLoadManagerTests()
    {
        Template("t/area");
        Template("t/npc");
        Template("t/article");
    }

    [Fact]
    public void Entries_LoadNearerThan22_UnloadFartherThan28_AndHeightPlaysNoPart()
    {
        // One entry on each side of the load border seen from the origin: a22 at exactly 22 stays
        // out because the comparison is strict, a21 at 21.99 gets in, and a25 lies between the two
        // borders.
        var data = new SceneArticlesData();
        data.DataList.AddRange([Article("a22", 22, 0), Article("a21", 0, 21.99f), Article("a25", -25, 0)]);
        Data("d/articles", data);
        SceneLoadManager manager = Manager(Group(SceneLoadManager.ItemsType.articles, "d/articles"));

        manager.CheckDynamicInfo(new Vector3(0, 500, 0.000001f)); // high above the origin: only x and z count
        StepAll();
        Assert.Equal(["a21"], Placed());

        // From (0, 0, -6): a21 at 27.99 stays, a22 at about 22.8, a25 at about 25.7: nothing changes in 22..28.
        manager.CheckDynamicInfo(new Vector3(0, 0, -6));
        StepAll();
        Assert.Equal(["a21"], Placed());

        // Exactly 28 away: still kept.
        manager.CheckDynamicInfo(new Vector3(0, 0, 21.99f - 28f));
        StepAll();
        Assert.Equal(["a21"], Placed());

        // At 28.01 a21 is past the border and goes. a22 is about 22.8 away from here, still not
        // near enough to load, so the root ends up empty.
        manager.CheckDynamicInfo(new Vector3(0, 0, 21.99f - 28.01f));
        StepAll();
        Assert.Empty(Placed());
    }

    [Fact]
    public void FirstReportAtTheOrigin_AndReportsBeforeTheData_CheckNothing()
    {
        var data = new SceneArticlesData();
        data.DataList.Add(Article("near", 1, 1));
        Data("d/articles", data);
        // Built by hand because the Manager helper steps a frame, and the first report here has to
        // arrive before the manager has started.
        var go = new GameObject("streaming");
        SceneLoadManager manager = go.AddComponent<SceneLoadManager>();
        manager.listTypeItems.Add(Group(SceneLoadManager.ItemsType.articles, "d/articles"));

        manager.CheckDynamicInfo(new Vector3(0.5f, 0, 0)); // before the manager started: remembered, nothing checked
        StepAll(2);
        Assert.Empty(Placed());
        Assert.Equal(new Vector3(0.5f, 0, 0), manager.playerLastPos);

        // The data is loaded by now, yet a report that equals the remembered position counts as no
        // movement and skips the check, so the entry about 1.1 away is still not placed.
        manager.CheckDynamicInfo(new Vector3(0.5f, 0, 0.000001f)); // the same position by the engine's equality
        StepAll();
        Assert.Empty(Placed());

        // The origin differs from the remembered (0.5, 0, 0), so this report does run the check
        // and loads the entry 1.41 away.
        manager.CheckDynamicInfo(Vector3.zero);
        StepAll();
        Assert.Equal(["near"], Placed());

        // The second manager shares Root with the first, so if it ran a check it would place a
        // second "near". The unchanged single name shows that the report was skipped, while the
        // call still returned true.
        SceneLoadManager fresh = Manager(Group(SceneLoadManager.ItemsType.articles, "d/articles"));
        Assert.True(fresh.CheckDynamicInfo(Vector3.zero)); // equals the initial last position
        StepAll();
        Assert.Equal(["near"], Placed());
    }

    [Fact]
    public void Placement_SetsNameTransformTagStaticAndWandering()
    {
        var areas = new SceneAreaData();
        // The rectangle spans -5 to 5 on both axes, so the reported position (1, 1) lies inside
        // it.
        areas.DataList.Add(Area("area", -5, -5, 10, 10));
        var npcs = new SceneNpcData();
        npcs.DataList.Add(Npc("npc", 3, 2, 4));
        Data("d/areas", areas);
        Data("d/npcs", npcs);
        SceneLoadManager manager = Manager(
            Group(SceneLoadManager.ItemsType.scene, "d/areas", tag: "Ground"),
            Group(SceneLoadManager.ItemsType.npc, "d/npcs"));
        manager.CheckDynamicInfo(new Vector3(1, 0, 1));
        StepAll();

        GameObject area = Root.transform.Cast<Transform>().Single(t => t.name == "area").gameObject;
        Assert.True(area.isStatic);
        Assert.Equal("Ground", area.tag);
        GameObject npc = Root.transform.Cast<Transform>().Single(t => t.name == "npc").gameObject;
        Assert.Equal(new Vector3(3, 2, 4), npc.transform.position);
        // The Npc helper gives each entry a rotation of (0, 90, 0); the angle is compared to three
        // decimals.
        Assert.Equal(90f, npc.transform.eulerAngles.y, 3);
        Assert.Equal("Untagged", npc.tag);
        // The NPC template has no components of its own, so this one and the agent, with its speed
        // of 0.8, come from the placement.
        Assert.NotNull(npc.GetComponent<SceneNpcComponent>());
        Assert.Equal(0.8f, npc.GetComponent<Engine.AI.NavMeshAgent>()!.speed);
    }

    /// <summary>
    /// A random walk over areas, NPCs and articles. After every step the placed objects are exactly those of the
    /// entries that a model of the hysteresis holds loaded; two entries share a name and one placed object is
    /// switched off by the game, yet each unload removes the entry's own object.
    /// </summary>
    [Fact]
    public void Walk_PlacesExactlyTheEntriesTheBordersHold()
    {
        // A fixed seed repeats the same entries and the same walk on each run, so a failure can be
        // reproduced.
        var rng = new Random(7);
        var areas = new SceneAreaData();
        var npcs = new SceneNpcData();
        var articles = new SceneArticlesData();
        for (int i = 0; i < 12; i++)
            areas.DataList.Add(Area("area" + i, rng.Next(-80, 80), rng.Next(-80, 80), 6, 4));
        for (int i = 0; i < 12; i++)
            npcs.DataList.Add(Npc("npc" + i, rng.Next(-80, 80), 0, rng.Next(-80, 80)));
        for (int i = 0; i < 12; i++)
            articles.DataList.Add(Article(i < 2 ? "twin" : "article" + i, rng.Next(-80, 80), rng.Next(-80, 80)));
        Data("d/areas", areas);
        Data("d/npcs", npcs);
        Data("d/articles", articles);
        SceneLoadManager manager = Manager(
            Group(SceneLoadManager.ItemsType.scene, "d/areas"),
            Group(SceneLoadManager.ItemsType.npc, "d/npcs"),
            Group(SceneLoadManager.ItemsType.articles, "d/articles"));

        // Pairs each entry with its own distance rule: areas measure to the nearest part of their
        // rectangle, NPCs and articles to their x and z. The model works from these pairs and
        // reads no state from the manager.
        var all = new List<(SceneBaseInfo Entry, Func<Vector2, float> Distance)>();
        all.AddRange(areas.DataList.Select(a => ((SceneBaseInfo)a, (Func<Vector2, float>)(p => HolletMath.DistancePointToRectangle(p, a._area)))));
        foreach (SceneBaseInfo e in npcs.DataList.Concat<SceneBaseInfo>(articles.DataList))
            all.Add((e, p => HolletMath.DistancePointToPoint(p, new Vector2(e._pos.x, e._pos.z))));
        // Runs parallel to the list above: held[i] is the model's loaded state of all[i], and it
        // carries over from step to step.
        var held = new bool[all.Count];
        bool switchedOff = false;
        Vector3 pos = new(1, 0, 1);
        for (int step = 0; step < 200; step++)
        {
            // Moves by -6 to 6 whole units on each axis. A draw of (0, 0) repeats the position,
            // which the manager skips; the model's distances do not change then either, so the two
            // still agree.
            pos += new Vector3(rng.Next(-6, 7), 0, rng.Next(-6, 7));
            pos = new Vector3(Math.Clamp(pos.x, -90, 90), 0, Math.Clamp(pos.z, -90, 90));
            manager.CheckDynamicInfo(pos);
            StepAll();
            var ground = new Vector2(pos.x, pos.z);
            for (int i = 0; i < all.Count; i++)
            {
                // From 22 to 28 neither branch runs and the old state stands: an entry at 25 is
                // held if the walk came from 20, and not held if it came from 30.
                float d = all[i].Distance(ground);
                if (d < 22) held[i] = true;
                else if (d > 28) held[i] = false;
            }
            // Both lists are sorted by ordinal order, so the order of loading does not matter.
            // When both twins are held, the name has to appear twice.
            List<string> expected = [.. all.Where((_, i) => held[i]).Select(e => e.Entry._name).OrderBy(n => n, StringComparer.Ordinal)];
            Assert.Equal(expected, Placed());
            // An entry may stand in its group's loaded list once at most, however often the walk
            // crosses its borders.
            foreach (SceneLoadManager.BaseItems g in manager.listTypeItems)
                Assert.Equal(g._loadedItem.Count, g._loadedItem.Distinct().Count());
            // Done once, as soon as something is placed. Placed() also counts inactive children,
            // so the later unload still has to find and destroy this object for the names to
            // match.
            if (!switchedOff && Placed().Count > 0)
            {
                Root.transform.GetChild(0).gameObject.SetActive(false);
                switchedOff = true;
            }
        }
        // Fails if the walk never placed anything, in which case the comparisons above would have
        // matched empty lists.
        Assert.True(switchedOff);
        int heldCount = held.Count(h => h);
        Assert.Equal(heldCount, manager.listTypeItems.Sum(g => g._loadedItem.Count));
    }

    [Fact]
    public void RoundTrips_KeepTheLoadedListFlat()
    {
        var data = new SceneNpcData();
        data.DataList.Add(Npc("npc", 0, 0, 5));
        Data("d/npcs", data);
        SceneLoadManager manager = Manager(Group(SceneLoadManager.ItemsType.npc, "d/npcs"));
        // The positions run from 0.5 to 4.5 on z, so the NPC at 5 is 4.5 to 0.5 away, well inside
        // the load border. None equals the initial origin, so each report is a real move.
        for (int i = 0; i < 5; i++)
        {
            manager.CheckDynamicInfo(new Vector3(0, 0, 0.5f + i));
            StepAll();
            Assert.Single(manager.listTypeItems[0]._loadedItem);
            manager.CheckDynamicInfo(Away);
            StepAll();
            // The list has to return to empty after each trip; an entry left behind would make the
            // Assert.Single of the next round fail.
            Assert.Empty(manager.listTypeItems[0]._loadedItem);
            Assert.Empty(Placed());
        }
    }

    [Fact]
    public void BadGroups_ReportOnce_StayIdle_AndDoNotStopLaterGroups()
    {
        var data = new SceneArticlesData();
        data.DataList.Add(Article("kept", 1, 1));
        Data("d/articles", data);
        // Points at data that exists, so the type alone is what makes this group bad.
        SceneLoadManager.BaseItems unknown = Group(SceneLoadManager.ItemsType.unknow, "d/articles");
        SceneLoadManager.BaseItems missing = Group(SceneLoadManager.ItemsType.scene, "d/none");
        SceneLoadManager.BaseItems negative = Group(SceneLoadManager.ItemsType.articles, "d/articles");
        // Zero means "take the manager's value", so a negative distance and NaN are the values
        // that have to be rejected.
        negative.checkDistance = -1;
        SceneLoadManager.BaseItems nan = Group(SceneLoadManager.ItemsType.articles, "d/articles");
        nan.checkDistance = float.NaN;
        // The good group comes last: if a bad group ended the loop, "kept" would not be placed.
        SceneLoadManager manager = Manager(unknown, missing, negative, nan, Group(SceneLoadManager.ItemsType.articles, "d/articles"));

        Assert.Contains(Console.Entries, e => e.Type == LogType.Error && e.Message == "unknow type");
        Assert.Contains(Console.Entries, e => e.Type == LogType.Error && e.Message == "load scene dynamic file failed : d/none");
        Assert.False(unknown._dynamicFileInit);
        Assert.False(missing._dynamicFileInit);

        // Two different positions run two checks. Two bad groups that complained at each check
        // would log four errors; the count of 2 below shows one report for each group.
        manager.CheckDynamicInfo(new Vector3(2, 0, 2));
        manager.CheckDynamicInfo(new Vector3(3, 0, 2));
        StepAll();
        Assert.Equal(["kept"], Placed()); // the last group alone
        Assert.Equal(2, Console.Entries.Count(e => e.Type == LogType.Error && e.Message.Contains("bad distance")));
    }

    [Fact]
    public void ZeroCheckDistance_TakesTheManagersValueOnce_WhileTheMarginFollowsTheManager()
    {
        var data = new SceneArticlesData();
        data.DataList.Add(Article("a", 0, 10));
        Data("d/articles", data);
        SceneLoadManager.BaseItems group = Group(SceneLoadManager.ItemsType.articles, "d/articles");
        SceneLoadManager manager = Manager(group);
        // Set after the groups have started. The group still ends up with 12, so it takes the
        // value over at its first check and not at start.
        manager.checkDistance = 12;
        manager.CheckDynamicInfo(new Vector3(0, 0, -0.5f)); // 10.5 < 12 - 3 is false
        StepAll();
        Assert.Empty(Placed());
        Assert.Equal(12, group.checkDistance);
        // The group keeps the 12 it took over, while the new margin applies at once: with the old
        // margin of 3 the border would be 9 and the entry at 11.5 would stay out.
        manager.checkDistance = 100;
        manager.offsetDistance = 0;
        manager.CheckDynamicInfo(new Vector3(0, 0, -1.5f)); // 11.5 < 12 - 0
        StepAll();
        Assert.Equal(["a"], Placed());
    }

    [Fact]
    public void MissingRoot_OrAGoneManager_PlaceNothing_AndEntriesLoadLater()
    {
        var data = new SceneArticlesData();
        data.DataList.Add(Article("a", 1, 1));
        Data("d/articles", data);
        SceneLoadManager.BaseItems group = Group(SceneLoadManager.ItemsType.articles, "d/articles");
        // Without a root the load logs an error and leaves the entry unloaded, so a later check
        // can try it again.
        group.rootObj = null;
        SceneLoadManager manager = Manager(group);
        manager.CheckDynamicInfo(new Vector3(2, 0, 0));
        StepAll();
        Assert.Contains(Console.Entries, e => e.Type == LogType.Error && e.Message == "plz set root obj");
        Assert.False(group._loadItem[0].IsLoaded());

        group.rootObj = Root;
        // A new position is needed, since a repeated one would be skipped. The check starts the
        // load, and the root disappears before StepAll fires its callback.
        manager.CheckDynamicInfo(new Vector3(3, 0, 0));
        Engine.Object.DestroyImmediate(Root); // gone before the callback fires
        StepAll(2);
        Assert.False(group._loadItem[0].IsLoaded());
        Assert.Empty(group._loadedItem);
        // The object must not turn up at the top level of the scene either.
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void EntriesAndClones_StartUnloaded_AndCopyEveryField()
    {
        // The components all differ, so a clone that mixed up two fields would fail the
        // comparison. The source is marked as loaded to show that the clone does not take over
        // that state.
        var area = new SceneAreaInfo(new Vector3(1, 2, 3), new Vector3(4, 5, 6), new Vector3(7, 8, 9), new Rect(1, 2, 3, 4)) { _name = "n", _file = "f" };
        area.SetLoaded(true);
        SceneAreaInfo areaCopy = SceneAreaInfo.Clone(area);
        Assert.False(areaCopy.IsLoaded());
        Assert.Equal((area._name, area._file, area._pos, area._scale, area._rot, area._area), (areaCopy._name, areaCopy._file, areaCopy._pos, areaCopy._scale, areaCopy._rot, areaCopy._area));
        Assert.Equal("path", new SceneAreaInfo("path", Vector3.zero, Vector3.one, Vector3.zero)._file);
        var article = new SceneArticlesInfo("p", Vector3.one, Vector3.one, Vector3.one) { district = "east", _name = "x" };
        SceneArticlesInfo articleCopy = SceneArticlesInfo.Clone(article);
        Assert.Equal(("east", "x", "p"), (articleCopy.district, articleCopy._name, articleCopy._file));
        Assert.Equal("q", SceneNpcInfo.Clone(new SceneNpcInfo("q", Vector3.one, Vector3.one, Vector3.one))._file);
    }
}
