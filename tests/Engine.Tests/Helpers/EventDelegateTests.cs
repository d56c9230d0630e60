/*
 * Checks lists of EventDelegate entries, which wrap either a callback or a target component plus a
 * method name. The tests fill a list through EventDelegate.Add or directly, run it with Execute,
 * and look at the calls made, the entries left and the console output. Together they pin down
 * equality between entries, one-shot removal, failing entries, lists changed by their own
 * callbacks, and copying along with a GameObject hierarchy.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Helpers;

public class EventDelegateTests : EngineTest
{
    private sealed class Target : MonoBehaviour
    {
        public int Calls;
        public void Hit() => Calls++;
        /// <summary>
        /// Its return value makes it unfit as an entry's method, which the warning test relies on.
        /// </summary>
        public int WithResult() => 1;
    }

    [Fact]
    public void Execute_runs_entries_in_order_and_drops_one_shot_ones_after_they_ran()
    {
        var order = new List<string>();
        var list = new List<EventDelegate?>();
        EventDelegate.Add(list, () => order.Add("a"), oneShot: true);
        list.Add(null);
        EventDelegate.Add(list, () => order.Add("b"));

        EventDelegate.Execute(list);
        // The first run gives a and b and drops the one-shot a; the second gives only b. The null
        // entry is passed over both times.
        EventDelegate.Execute(list);

        Assert.Equal(new[] { "a", "b", "b" }, order);
        Assert.Equal(2, list.Count); // the null entry stays; only one-shot entries that ran leave
    }

    [Fact]
    public void Add_appends_a_copy_with_the_flag_unless_an_equal_entry_is_there()
    {
        var go = new GameObject("T");
        var target = go.AddComponent<Target>();
        // The same delegate instance is wrapped several times below, which is what makes those
        // entries equal.
        EventDelegate.Callback cb = () => { };
        var list = new List<EventDelegate?>();

        var original = new EventDelegate(cb);
        EventDelegate added = EventDelegate.Add(list, original, oneShot: true);
        Assert.NotSame(original, added);
        Assert.True(added.oneShot);
        Assert.False(original.oneShot);

        // Add returns the entry already in the list, so callers must not assume that the result is
        // new or is the object they passed.
        Assert.Same(added, EventDelegate.Add(list, new EventDelegate(cb), oneShot: false));
        EventDelegate.Add(list, new EventDelegate(target, "Hit"), false);
        // The one-shot flag plays no part in equality, so this second "Hit" is not added. The four
        // entries are cb, "Hit", "Other" and the separate lambda.
        EventDelegate.Add(list, new EventDelegate(target, "Hit"), true);
        EventDelegate.Add(list, new EventDelegate(target, "Other"), false);
        EventDelegate.Add(list, () => { }, false); // a different callback

        Assert.Equal(4, list.Count);
        Assert.True(new EventDelegate(target, "Hit").Equals(list[1]));
        Assert.False(new EventDelegate(cb).Equals(new EventDelegate(target, "Hit")));
        Assert.True(EventDelegate.Remove(list, new EventDelegate(target, "Other")));
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void Target_entries_skip_dead_targets_and_warn_once_of_a_missing_method()
    {
        var target = new GameObject("T").AddComponent<Target>();
        var dead = new GameObject("D").AddComponent<Target>();
        var list = new List<EventDelegate?>
        {
            new EventDelegate(target, "Hit"),
            new EventDelegate(target, "Missing"),
            new EventDelegate(target, "WithResult"), // not a parameterless void method
            new EventDelegate(dead, "Hit"),
        };
        // Destroyed only after its entry was made, so the entry holds a reference to a dead
        // component; it must be skipped without a warning.
        Object.DestroyImmediate(dead.gameObject);

        EventDelegate.Execute(list);
        EventDelegate.Execute(list);

        // "Hit" runs once per Execute. The two warnings belong to "Missing" and "WithResult".
        Assert.Equal(2, target.Calls);
        Assert.Equal(2, Console.OfType(LogType.Warning).Count); // one per entry, not one per run
        Assert.True(Console.Contains(LogType.Warning, "\"Missing\""));
    }

    [Fact]
    public void A_list_grown_by_its_own_callbacks_ends_and_runs_the_new_entries_next_time()
    {
        var list = new List<EventDelegate?>();
        int runs = 0;
        // Declared before it is assigned because the lambda wraps itself; by the time it runs, the
        // variable holds the real delegate.
        EventDelegate.Callback grow = null!;
        grow = () =>
        {
            runs++;
            // Adding straight to the list bypasses the duplicate check in EventDelegate.Add, which
            // would refuse this equal entry and keep the list from growing.
            list.Add(new EventDelegate(grow));
        };
        list.Add(new EventDelegate(grow));

        EventDelegate.Execute(list);
        Assert.Equal(1, runs);
        EventDelegate.Execute(list);
        // The first run calls one entry and leaves two; the second calls those two, so the total
        // is 1 + 2 = 3.
        Assert.Equal(3, runs);
    }

    [Fact]
    public void A_throwing_entry_is_logged_and_the_rest_still_run()
    {
        var list = new List<EventDelegate?>();
        int after = 0;
        EventDelegate.Add(list, () => throw new InvalidOperationException("boom"), oneShot: true);
        EventDelegate.Add(list, () => after++);

        EventDelegate.Execute(list);

        Assert.Equal(1, after);
        Assert.True(Console.Contains(LogType.Exception, "boom"));
        // The throwing one-shot entry is gone too: having run counts, even when it ended in an
        // exception.
        Assert.Single(list);
    }

    // A finishing list as a tween runs it: the old list moves aside, a new one takes its place, the old one
    // runs, and its survivors are appended behind whatever the callbacks added meanwhile.
    [Fact]
    public void Finishing_callbacks_keep_survivors_behind_the_ones_they_added()
    {
        var onFinished = new List<EventDelegate?>();
        var order = new List<string>();
        EventDelegate.Callback added = () => order.Add("added");
        EventDelegate.Add(onFinished, () => order.Add("once"), oneShot: true);
        EventDelegate.Add(onFinished, () =>
        {
            order.Add("keep");
            // The lambda captures the variable, not the list, so this adds to whichever list
            // onFinished refers to when the callback runs.
            EventDelegate.Add(onFinished, added, false);
        });

        void Finish()
        {
            var temp = onFinished;
            // The swap has to come before Execute; otherwise callbacks would add to the list being
            // run, and the survivors would not end up behind them.
            onFinished = new List<EventDelegate?>();
            EventDelegate.Execute(temp);
            foreach (EventDelegate? e in temp)
                if (e is not null) EventDelegate.Add(onFinished, e, e.oneShot);
        }

        Finish();
        Assert.Equal(new[] { "once", "keep" }, order);
        // "once" has left, "added" was put into the new list during the run, and "keep" followed
        // as the survivor.
        Assert.Equal(2, onFinished.Count);
        Assert.True(onFinished[0]!.Equals(new EventDelegate(added)));

        order.Clear();
        // Now "added" runs first, then "keep" adds it to the fresh list again. Copying the
        // survivors skips the equal "added" and appends "keep", so the size stays at two.
        Finish();
        Assert.Equal(new[] { "added", "keep" }, order);
        Assert.Equal(2, onFinished.Count); // the re-added callback is equal to the one there, so it is not doubled
    }

    [Fact]
    public void Copies_of_a_hierarchy_point_their_entries_at_the_copied_targets()
    {
        var template = GameObject.CreateTemplate("Button", go => go.AddComponent<Target>());
        var holder = template.AddComponent<ListHolder>();
        // The entry points at a component within the template's own hierarchy, the case where
        // instantiating must redirect the target to the copy's component.
        holder.onClick.Add(new EventDelegate(template.GetComponent<Target>()!, "Hit"));

        var copy = (GameObject)Object.Instantiate(template);
        ListHolder copied = copy.GetComponent<ListHolder>()!;
        EventDelegate.Execute(copied.onClick);

        Assert.Equal(1, copy.GetComponent<Target>()!.Calls);
        Assert.Equal(0, template.GetComponent<Target>()!.Calls);
        Assert.NotSame(holder.onClick[0], copied.onClick[0]);
    }

    private sealed class ListHolder : MonoBehaviour
    {
        public List<EventDelegate?> onClick = new();
    }
}
