/*
 * Checks the transform hierarchy: conversion between local and world values, reparenting, sibling
 * order, lookup, and the callbacks that hierarchy changes raise. Pair builds the turned, scaled
 * and shifted parent on which the number checks rest, and Approx compares with a tolerance because
 * rotations leave rounding errors. Callback order is read from the shared Log, which Probe
 * components fill; the log is cleared after setup so that just the change under test is seen. The
 * last tests cover replacing an object's Transform by a subtype, and finding objects by name, tag
 * and type.
 */
using Engine.Tests.Math;

namespace Engine.Tests.Core;

public class TransformTests : EngineTest
{
    private static (Transform Parent, Transform Child) Pair()
    {
        var parent = new GameObject("Parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child").transform;
        // World values are not kept, so the child takes on the parent's turn and scale instead of
        // cancelling them out.
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 1);
        return (parent, child);
    }

    [Fact]
    public void WorldValuesComeThroughTheParent()
    {
        var (parent, child) = Pair();
        // Local +Z of a parent turned 90° right, scaled 2, placed at x=10 lies at (12, 0, 0).
        Approx.Equal(new Vector3(12, 0, 0), child.position);
        Approx.Equal(Vector3.right, child.forward);
        Approx.Equal(Vector3.back, child.right);
        Approx.Equal(Vector3.up, child.up);
        Approx.Equal(new Vector3(0, 90, 0), child.eulerAngles, 0.01f);
        Approx.Equal(new Vector3(2, 2, 2), child.lossyScale);
        // Scale first, then turn, then move: (0, 1, 1) becomes (0, 2, 2), the 90° turn makes it
        // (2, 2, 0), and adding x=10 gives (12, 2, 0).
        Approx.Equal(new Vector3(12, 2, 0), parent.TransformPoint(new Vector3(0, 1, 1)));
        Approx.Equal(new Vector3(0, 1, 1), parent.InverseTransformPoint(new Vector3(12, 2, 0)));
        Approx.Equal(Vector3.right, parent.TransformDirection(Vector3.forward));
        // A direction is turned only and keeps length 1; a vector is scaled too and gets length 2.
        // Neither takes on the parent's position.
        Approx.Equal(new Vector3(2, 0, 0), parent.TransformVector(Vector3.forward));

        parent.position = new Vector3(0, 5, 0); // children follow
        Approx.Equal(new Vector3(2, 5, 0), child.position);
        child.position = new Vector3(0, 5, -4);
        // The offset from the parent is (0, 0, -4). The parent's local +X points to world -Z, so
        // this is 4 along local X, and dividing by the scale of 2 gives 2.
        Approx.Equal(new Vector3(2, 0, 0), child.localPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalValues(bool worldPositionStays)
    {
        var (parent, _) = Pair();
        var t = new GameObject("T").transform;
        t.position = new Vector3(10, 0, 3);
        t.SetParent(parent, worldPositionStays);
        if (worldPositionStays)
        {
            Approx.Equal(new Vector3(10, 0, 3), t.position);
            Approx.Equal(Quaternion.identity, t.rotation);
            Approx.Equal(Vector3.one, t.lossyScale);
            // The world offset (0, 0, 3) lies along the parent's local -X; divided by the scale of
            // 2 it is -1.5.
            Approx.Equal(new Vector3(-1.5f, 0, 0), t.localPosition);
        }
        else
        {
            Approx.Equal(new Vector3(10, 0, 3), t.localPosition);
            // The kept local (10, 0, 3) scales to (20, 0, 6), turns to (6, 0, -20) and moves by
            // x=10 to (16, 0, -20).
            Approx.Equal(new Vector3(16, 0, -20), t.position);
        }
    }

    [Fact]
    public void HierarchyOrderFindAndCycles()
    {
        var root = new GameObject("Root").transform;
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        var hand = new GameObject("Hand").transform;
        a.SetParent(root);
        b.SetParent(root);
        hand.SetParent(b);
        Assert.Equal(2, root.childCount);
        Assert.Same(a, root.GetChild(0));
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        Assert.Same(hand, root.Find("B/Hand"));
        // A path is followed step by step from the transform it is called on; Hand exists, but
        // under B, so A/Hand finds nothing.
        Assert.Null(root.Find("A/Hand"));
        Assert.Same(root, hand.root);
        Assert.True(hand.IsChildOf(root));
        Assert.Same(hand.gameObject, GameObject.Find("Root/B/Hand"));

        root.SetParent(hand); // a cycle: refused
        // Refusing a cycle logs an error and leaves the hierarchy unchanged, while a child index
        // out of range throws.
        Assert.Null(root.parent);
        Assert.True(Console.Contains(LogType.Error, "parent"));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(5));
    }

    [Fact]
    public void LookAtRotateTranslate()
    {
        // The steps build on each other: t keeps the position and rotation that the previous call
        // left, so their order matters.
        var t = new GameObject("T").transform;
        t.LookAt(new Vector3(5, 0, 0));
        Approx.Equal(Vector3.right, t.forward);
        Approx.Equal(new Vector3(0, 90, 0), t.eulerAngles, 0.01f);
        t.Translate(Vector3.forward); // along its own forward
        Approx.Equal(new Vector3(1, 0, 0), t.position);
        t.Translate(Vector3.forward, Space.World);
        Approx.Equal(new Vector3(1, 0, 1), t.position);
        t.Rotate(0, 90, 0);
        // The turn adds to the 90° from LookAt, making 180° about Y, so forward now points back.
        Approx.Equal(Vector3.back, t.forward);
        t.Rotate(Vector3.right, 90, Space.World); // world X: back turns to up
        Approx.Equal(Vector3.up, t.forward);
        var orbit = new GameObject("O").transform;
        orbit.position = new Vector3(1, 0, 0);
        orbit.RotateAround(Vector3.zero, Vector3.up, 90);
        Approx.Equal(new Vector3(0, 0, -1), orbit.position);
        t.localEulerAngles = new Vector3(0, 0, 90);
        Approx.Equal(Vector3.left, t.up);
    }

    [Fact]
    public void HierarchyCallbacksReachComponents()
    {
        var parent = new GameObject("P");
        parent.AddComponent<Probe>();
        var child = new GameObject("C");
        child.AddComponent<Probe>();
        var grandChild = new GameObject("G");
        grandChild.AddComponent<Probe>();
        grandChild.transform.SetParent(child.transform);
        Log.Clear();
        child.transform.SetParent(parent.transform);
        // The moved object hears first, then its descendants, then the new parent. The child was a
        // root before, so there is no old parent to tell.
        Assert.Equal(new[] { "C.OnTransformParentChanged", "G.OnTransformParentChanged", "P.OnTransformChildrenChanged" }, Log.Take());
    }

    [Fact]
    public void ReparentingUnderAnInactiveObjectDisables()
    {
        var parent = new GameObject("P");
        parent.SetActive(false);
        var c = new GameObject("C");
        c.AddComponent<Probe>();
        Log.Clear();
        c.transform.SetParent(parent.transform);
        // The child's own active flag is untouched; it is disabled because its new parent is
        // inactive.
        Assert.Contains("C.OnDisable", Log.Lines);
        Assert.False(c.activeInHierarchy);
    }

    /// <summary>
    /// Counts calls to the two overridable hooks, which a Transform subtype gets directly instead
    /// of through component messages.
    /// </summary>
    private sealed class LayoutTransform : Transform
    {
        public int ParentChanges;
        public int ChildChanges;
        protected override void OnParentChanged() => ParentChanges++;
        protected override void OnChildrenChanged() => ChildChanges++;
    }

    [Fact]
    public void TransformSubtypeReplacesThePlainOneAtCreationOrWhenAdded()
    {
        var made = new GameObject("M", typeof(LayoutTransform));
        Assert.IsType<LayoutTransform>(made.transform);
        Assert.Single(made.GetComponents<Transform>());

        var parent = new GameObject("P");
        var go = new GameObject("G");
        var child = new GameObject("Ch");
        go.transform.SetParent(parent.transform);
        child.transform.SetParent(go.transform);
        go.transform.localPosition = new Vector3(1, 2, 3);
        // Taken before the swap, because go.transform returns the new component afterwards and the
        // old one compares equal to null.
        var old = go.transform;
        var lt = go.AddComponent<LayoutTransform>();
        Assert.Same(lt, go.transform);
        Assert.True(old == null);
        Assert.Same(parent.transform, lt.parent);
        // The new transform takes over the parent, the children and the local values, so links in
        // both directions must lead to it.
        Assert.Same(lt, child.transform.parent);
        Assert.Same(lt, parent.transform.GetChild(0));
        Approx.Equal(new Vector3(1, 2, 3), lt.localPosition);

        new GameObject("X").transform.SetParent(lt);
        lt.SetParent(null);
        // One child was added and the parent changed once since the swap. The counts of 1 show
        // that taking over the old links raised neither hook.
        Assert.Equal(1, lt.ChildChanges);
        Assert.Equal(1, lt.ParentChanges);
    }

    [Fact]
    public void NamesTagsLayersAndFinds()
    {
        var go = new GameObject("Hero") { tag = "Player", layer = LayerMask.NameToLayer("Ignore Raycast") };
        Assert.Equal(2, go.layer);
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        // Each layer sets the bit of its index: Default is 0 and UI is 5, so the mask is 1 + 32 =
        // 33.
        Assert.Equal((1 << 0) | (1 << 5), LayerMask.GetMask("Default", "UI"));
        Assert.True(go.CompareTag("Player"));
        Assert.Same(go, GameObject.FindWithTag("Player"));
        // Layers must fit the 32 bits of a mask, so 31 is the highest index and 32 throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
        var probe = go.AddComponent<Probe>();
        Assert.Equal("Hero", probe.name);
        Assert.Same(probe, Object.FindObjectOfType<Probe>());
        go.SetActive(false);
        // Deactivating hides the object from lookup by name and by type; includeInactive brings
        // the type lookup back.
        Assert.Null(GameObject.Find("Hero"));
        Assert.Null(Object.FindObjectOfType<Probe>());
        Assert.Same(probe, Object.FindObjectOfType<Probe>(includeInactive: true));
    }
}
