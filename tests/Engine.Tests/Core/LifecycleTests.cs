/*
 * Pins down when components receive their callbacks, from creation through frames to destruction,
 * and what Instantiate copies. Most tests build objects with Probe or a small private behaviour,
 * step the loop, and compare the lines in the shared Log, where order matters; Log.Take also
 * empties it, so each comparison covers only what happened since the last. The step length decides
 * whether physics callbacks appear: 0.02 s gives one fixed step, a single 0.01 s gives none, and a
 * fixedDeltaTime of 100 keeps them out.
 */
namespace Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void FullLifeOfOneComponent()
    {
        var go = new GameObject("A");
        go.AddComponent<Probe>();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Log.Take());

        Step(1, 0.02f);
        Assert.Equal(new[] { "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, Log.Take());

        // Only queues the object: it still gets its callbacks in the next frame and is torn down
        // at the end of it.
        Object.Destroy(go);
        Assert.True(go != null); // deferred: alive until the end of the frame
        Step();
        Assert.Equal(new[] { "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" }, Log.Take());
        // The variable still holds a reference; the engine's == reports a destroyed object as
        // null.
        Assert.True(go == null);
        Assert.False(Object.IsAlive(go));
        Assert.Null(GameObject.Find("A"));
    }

    private sealed class Spawner : MonoBehaviour
    {
        public static int SpawnOnFrame = 1;
        private void Update()
        {
            // Runs inside the Update pass, so the new Probe wakes in the middle of a frame whose
            // Start pass is over.
            if (Time.frameCount == SpawnOnFrame) new GameObject("B").AddComponent<Probe>();
        }
    }

    [Fact]
    public void ComponentAddedDuringAFrameStartsNextFrame()
    {
        new GameObject("S").AddComponent<Spawner>();
        Step(1, 0.01f); // no physics step at 0.01 s
        Assert.Equal(new[] { "B.Awake", "B.OnEnable" }, Log.Take());
        Step(1, 0.01f); // 0.02 s reached: one physics step
        Assert.Equal(new[] { "B.Start", "B.FixedUpdate", "B.Update", "B.LateUpdate" }, Log.Take());
    }

    private sealed class SelfFinder : MonoBehaviour
    {
        public static bool FoundSelf;
        /// <summary>
        /// Both lookups run during Awake, so they succeed only if the component is registered with
        /// its object and the scene before Awake is called.
        /// </summary>
        private void Awake() => FoundSelf = FindObjectOfType<SelfFinder>() == this && GetComponent<SelfFinder>() == this;
    }

    [Fact]
    public void FindByTypeDuringOwnWakeSeesTheComponent()
    {
        // The flag is static and keeps its value between runs, so it is cleared first.
        SelfFinder.FoundSelf = false;
        new GameObject("F").AddComponent<SelfFinder>();
        Assert.True(SelfFinder.FoundSelf);
    }

    [Fact]
    public void InactiveObjectWakesWhenActivatedAndDisablesWhenDeactivated()
    {
        Time.fixedDeltaTime = 100f; // keep physics steps out of the table
        var parent = new GameObject("P");
        parent.SetActive(false);
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        // The child's own flag is on, but its parent is inactive, so the component neither wakes
        // nor starts until the parent is activated.
        child.AddComponent<Probe>();
        Step();
        Assert.Empty(Log.Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "C.Awake", "C.OnEnable" }, Log.Take());
        Step(1, 0.01f);
        Assert.Equal(new[] { "C.Start", "C.Update", "C.LateUpdate" }, Log.Take());

        parent.SetActive(false);
        Assert.Equal(new[] { "C.OnDisable" }, Log.Take());
        // activeInHierarchy takes the parents into account, while activeSelf is the object's own
        // flag, which deactivating the parent leaves alone.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Step();
        Assert.Empty(Log.Take());
        parent.SetActive(true);
        Assert.Equal(new[] { "C.OnEnable" }, Log.Take()); // wakes only once, starts only once
        Step(1, 0.01f);
        Assert.Equal(new[] { "C.Update", "C.LateUpdate" }, Log.Take());
    }

    [Fact]
    public void DisabledBeforeStartStartsOnlyOnceEnabled()
    {
        var p = new GameObject("A").AddComponent<Probe>();
        // Awake and OnEnable have already run inside AddComponent; disabling now holds back Start,
        // which no frame has run yet.
        p.enabled = false;
        Step(2, 0.01f);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.OnDisable" }, Log.Take());
        // The setter calls OnEnable at once; Start follows in the next frame, ahead of the first
        // Update.
        p.enabled = true;
        Step(1, 0.01f);
        Assert.Equal(new[] { "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }, Log.Take());
    }

    private sealed class Thrower : MonoBehaviour
    {
        private void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ExceptionInOneCallbackIsLoggedAndTheFrameGoesOn()
    {
        new GameObject("T").AddComponent<Thrower>();
        // Added after the thrower, so its update in both frames shows that the exception does not
        // end the pass.
        new GameObject("U").AddComponent<UpdateProbe>();
        Step();
        Step();
        Assert.Equal(new[] { "U.Update", "U.Update" }, Log.Take());
        var errors = Console.OfType(LogType.Exception);
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom", errors[0].Message);
        Assert.Equal("T", errors[0].Context!.name);
    }

    [Fact]
    public void DestroyRunsCallbacksOnEveryComponentOfTheSubtree()
    {
        Time.fixedDeltaTime = 100f;
        var parent = new GameObject("P");
        parent.AddComponent<Probe>();
        var child = new GameObject("C");
        child.AddComponent<Probe>();
        child.transform.SetParent(parent.transform);
        var inactive = new GameObject("I");
        inactive.AddComponent<Probe>();
        inactive.transform.SetParent(child.transform);
        Step(1, 0.01f);
        // OnDisable for this object is logged here and then cleared, which is why the destroy
        // below gives it OnDestroy alone.
        inactive.SetActive(false);
        Log.Clear();

        Object.Destroy(parent);
        Step(1, 0.01f);
        // The whole subtree is disabled before any of it is destroyed, parents ahead of children
        // in both rounds.
        Assert.Equal(new[]
        {
            "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate",
            "P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy", "I.OnDestroy",
        }, Log.Take());
        Assert.True(parent == null && child == null && inactive == null);
        Assert.Empty(SceneManagement.SceneManager.GetActiveScene().GetRootGameObjects());
    }

    private sealed class Killer : MonoBehaviour
    {
        /// <summary>
        /// Also serves the Instantiate test as an object reference to be copied; no frame is
        /// stepped there, so nothing is destroyed through it.
        /// </summary>
        public GameObject? Victim;
        public bool Immediate;
        private void Update()
        {
            if (Immediate) DestroyImmediate(Victim);
            else Destroy(Victim);
        }
    }

    /// <summary>
    /// K is updated before V. A deferred destroy lets V finish its frame; an immediate one removes
    /// V before its turn, so neither V.Update nor V.LateUpdate appears.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "K.Update", "V.Update", "V.LateUpdate", "V.OnDisable", "V.OnDestroy" })]
    [InlineData(true, new[] { "K.Update", "V.OnDisable", "V.OnDestroy" })]
    public void DestroyFromAnotherComponentsCallback(bool immediate, string[] expected)
    {
        var killerGo = new GameObject("K");
        // Added ahead of Killer on the same object, so K.Update is logged before the victim goes.
        killerGo.AddComponent<UpdateProbe>();
        var killer = killerGo.AddComponent<Killer>();
        var victim = new GameObject("V");
        victim.AddComponent<Probe>();
        killer.Victim = victim;
        killer.Immediate = immediate;
        Step(1, 0.01f);
        // Drops the creation and start lines, which are the same in both cases, leaving the part
        // that depends on how the victim is destroyed.
        var lines = Log.Take().Where(l => !l.EndsWith("Awake") && !l.EndsWith("OnEnable") && !l.EndsWith("Start")).ToArray();
        Assert.Equal(expected, lines);
        Assert.True(victim == null);
    }

    /// <summary>
    /// Does not destroy itself: when its own object is destroyed, it asks for the object named
    /// Other to go as well.
    /// </summary>
    private sealed class SelfDestroyer : MonoBehaviour
    {
        private void OnDestroy()
        {
            Log.Add("self.OnDestroy");
            var other = GameObject.Find("Other");
            Destroy(other); // requested during a destroy: joins the same end-of-frame pass
        }
    }

    [Fact]
    public void DestroyRequestedDuringDestroyRunsInTheSameFrame()
    {
        Time.fixedDeltaTime = 100f;
        var a = new GameObject("A");
        a.AddComponent<SelfDestroyer>();
        var other = new GameObject("Other");
        other.AddComponent<Probe>();
        Step();
        Log.Clear();
        Object.Destroy(a);
        Step(1, 0.01f);
        Assert.True(other == null);
        // Other is still alive during the frame, so it gets its updates; its teardown comes after
        // the OnDestroy that asked for it, within the same step.
        Assert.Equal(new[] { "Other.Update", "Other.LateUpdate", "self.OnDestroy", "Other.OnDisable", "Other.OnDestroy" }, Log.Take());
    }

    [Fact]
    public void TimedDestroyWaitsScaledSeconds()
    {
        var go = new GameObject("A");
        Object.Destroy(go, 0.1f);
        // 0.05 s is short of the 0.1 s delay; the second step reaches it, and the object goes in
        // that frame.
        Step(1, 0.05f);
        Assert.True(go != null);
        Step(1, 0.05f);
        Assert.True(go == null);
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var go = new GameObject("A");
        var probe = go.AddComponent<Probe>();
        Object.DestroyImmediate(probe);
        Assert.True(probe == null);
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(go != null);
        // A transform cannot be removed from its object: the call leaves it in place and logs one
        // error.
        Object.DestroyImmediate(go.transform);
        Assert.True(go.transform != null);
        Assert.Single(Console.OfType(LogType.Error));
    }

    [DefaultExecutionOrder(-10)]
    private sealed class Early : MonoBehaviour
    {
        private void Update() => Log.Add("Early");
    }

    private sealed class Late : MonoBehaviour
    {
        private void Update() => Log.Add("Late");
    }

    [Fact]
    public void ExecutionOrderPerTypeFromAttributeAndSetter()
    {
        // Late is added first and has the default order of 0, so Early can only come first through
        // its attribute's -10.
        new GameObject("a").AddComponent<Late>();
        new GameObject("b").AddComponent<Early>();
        Step();
        Assert.Equal(new[] { "Early", "Late" }, Log.Take());
        // -20 sorts ahead of -10, and the change takes effect on components that already exist.
        ScriptExecutionOrder.Set(typeof(Late), -20);
        Step();
        Assert.Equal(new[] { "Late", "Early" }, Log.Take());
    }

    [Fact]
    public void PauseAndFocusReachAwakeComponentsOnActiveObjects()
    {
        new GameObject("A").AddComponent<Probe>();
        var hidden = new GameObject("H");
        hidden.SetActive(false);
        // Never wakes, since its object is already inactive, so neither message reaches it.
        hidden.AddComponent<Probe>();
        Log.Clear();
        EngineLoop.SendApplicationPause(true);
        EngineLoop.SendApplicationFocus(false);
        Assert.Equal(new[] { "A.OnApplicationPause(True)", "A.OnApplicationFocus(False)" }, Log.Take());
    }

    [Fact]
    public void ObjectsCreatedAndDestroyedInTheSameFrame()
    {
        var go = new GameObject("A");
        go.AddComponent<Probe>();
        // The destroy waits for the end of the frame, so the component still gets Start and a full
        // round of updates first.
        Object.Destroy(go);
        Step();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" }, Log.Take());
    }

    [Fact]
    public void InstantiateCopiesTheHierarchyAndRedirectsInnerReferences()
    {
        var root = new GameObject("R");
        var child = new GameObject("C");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var killer = root.AddComponent<Killer>();
        // Points inside the copied hierarchy, so the copy must refer to the copied child; killer2
        // below points outside it and must keep the same target.
        killer.Victim = child;
        var outside = new GameObject("O");
        var killer2 = child.AddComponent<Killer>();
        killer2.Victim = outside;
        root.AddComponent<Probe>();
        Log.Clear();

        var copy = Object.Instantiate(root);
        Assert.Equal("R (Clone)", copy.name);
        // Both callbacks run before Instantiate returns and already see the copy's new name.
        Assert.Equal(new[] { "R (Clone).Awake", "R (Clone).OnEnable" }, Log.Take());
        var copiedChild = copy.transform.Find("C")!;
        Assert.NotSame(child, copiedChild.gameObject);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.localPosition);
        Assert.Same(copiedChild.gameObject, copy.GetComponent<Killer>()!.Victim);
        Assert.Same(outside, copiedChild.GetComponent<Killer>()!.Victim);
        Assert.NotEqual(root.GetInstanceID(), copy.GetInstanceID());
    }
}

/// <summary>
/// Covers components made while the engine is in the middle of something else: another component's
/// Awake, the Start pass, or posted work. What counts is whether the frame's Start pass is still to
/// come.
/// </summary>
public class CreationTimingTests : EngineTest
{
    private sealed class MakesInStart : MonoBehaviour
    {
        private void Start() => new GameObject("FromStart").AddComponent<Probe>();
    }

    private sealed class MakesInAwake : MonoBehaviour
    {
        private void Awake()
        {
            // The two maker lines bracket AddComponent, so the log shows that the inner component
            // wakes fully before the call returns.
            Log.Add("maker.Awake");
            gameObject.AddComponent<Probe>();
            Log.Add("maker.Awake.end");
        }
    }

    [Fact]
    public void ComponentAddedInsideAnotherWakeWakesAtOnce()
    {
        new GameObject("M").AddComponent<MakesInAwake>();
        Assert.Equal(new[] { "maker.Awake", "M.Awake", "M.OnEnable", "maker.Awake.end" }, Log.Take());
    }

    [Fact]
    public void CreatedDuringTheStartPassStartsNextFrame()
    {
        Time.fixedDeltaTime = 100f;
        new GameObject("M").AddComponent<MakesInStart>();
        Step();
        // A component made during the Start pass misses the rest of that frame: it gets neither
        // Start nor Update until the next one.
        Assert.Equal(new[] { "FromStart.Awake", "FromStart.OnEnable" }, Log.Take());
        Step();
        Assert.Equal(new[] { "FromStart.Start", "FromStart.Update", "FromStart.LateUpdate" }, Log.Take());
    }

    [Fact]
    public void CreatedByPostedWorkStartsInThatFrame()
    {
        Time.fixedDeltaTime = 100f;
        // Posted work runs ahead of the Start pass, so the new component starts and updates in the
        // same frame.
        EngineLoop.Post(() => new GameObject("Posted").AddComponent<Probe>());
        Step();
        Assert.Equal(new[] { "Posted.Awake", "Posted.OnEnable", "Posted.Start", "Posted.Update", "Posted.LateUpdate" }, Log.Take());
    }

    private sealed class Toggler : MonoBehaviour
    {
        public Behaviour? Other;
        private void Update()
        {
            // Flips the other component off in frame 1 and on in frame 2, then leaves it alone.
            if (Time.frameCount <= 2) Other!.enabled = !Other.enabled;
        }
    }

    [Fact]
    public void ComponentDisabledEarlierInTheFrameIsSkipped()
    {
        Time.fixedDeltaTime = 100f;
        // Created before the probe, so its Update comes first in each pass.
        var toggler = new GameObject("T").AddComponent<Toggler>();
        var probe = new GameObject("P").AddComponent<UpdateProbe>();
        toggler.Other = probe;
        Step(); // toggler disables P before its turn
        Step(); // enabled again during the pass: from the next frame on
        Step();
        // Frame 1 skips P, frame 2 enables it too late for that pass, and frame 3 gives the single
        // line.
        Assert.Equal(new[] { "P.Update" }, Log.Take());
    }
}
