using System.Reflection;
using System.Runtime.Loader;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Core;

/// <summary>The engine's one reset table: its shape, what it leaves behind, and the state it must not miss.</summary>
public sealed class ProcessStateTests : EngineTest
{
    /// <summary>
    /// The guard: every mutable static field of the engine is reset by a row of <see cref="ProcessState"/> or
    /// marked <see cref="ProcessCacheAttribute"/>. The rule it applies is written on <see cref="StaticStateScan"/>.
    /// A failure names the fields: add them to their owner's ResetState, give a new owner its row, or mark a
    /// cache that a fresh process would rebuild the same.
    /// </summary>
    [Fact]
    public void Every_mutable_static_of_the_engine_is_reset_or_a_process_cache()
    {
        StaticStateScan.AssertAllReset(typeof(ProcessState).Assembly, ProcessState.Rows);
    }

    [Fact]
    public void The_android_layer_keeps_no_state_its_table_misses()
    {
        StaticStateScan.AssertAllReset(typeof(AndroidStandIns.AndroidLayerState).Assembly, AndroidStandIns.AndroidLayerState.Rows);
    }

    [Fact]
    public void The_guard_sees_a_field_that_a_reset_forgets()
    {
        var rows = new (Type, Action)[] { (typeof(Forgetful), Forgetful.ResetState) };
        var unreset = StaticStateScan.Unreset(typeof(Forgetful).Assembly, rows);

        Assert.Contains(typeof(Forgetful).FullName + ".s_forgotten", unreset);
        Assert.Contains(typeof(Forgetful).FullName + ".<Count>k__BackingField", unreset);
        Assert.DoesNotContain(unreset, f => f.StartsWith(typeof(Forgetful).FullName + ".s_reset", StringComparison.Ordinal));
        Assert.DoesNotContain(unreset, f => f.Contains("Forgetful.s_cache", StringComparison.Ordinal) || f.Contains("Forgetful.s_lock", StringComparison.Ordinal));
        Assert.Contains($"{typeof(Forgetful).FullName} resets with {typeof(ProcessStateTests).FullName}.Other instead of its own static ResetState",
            StaticStateScan.RowProblems(new (Type, Action)[] { (typeof(Forgetful), Other) }));
    }

    private static void Other() { }

    private static class Forgetful
    {
        private static readonly List<int> s_resetList = new();
        private static int s_resetCounter;
        private static readonly List<int> s_forgotten = new();
        [ProcessCache] private static readonly Dictionary<int, int> s_cache = new();
        private static readonly object s_lock = new();
        public static int Count { get; set; }

        internal static void ResetState()
        {
            lock (s_lock) s_resetList.Clear();
            ResetCounter();
        }

        private static void ResetCounter() => s_resetCounter = 0;

        internal static void Use() { s_forgotten.Add(s_cache.Count); Count++; }
    }

    [Fact]
    public void A_button_destroyed_by_a_reset_leaves_the_selectables_list()
    {
        new GameObject("button", typeof(RectTransform)).AddComponent<Button>();

        ProcessState.Reset();

        Assert.Empty(Selectable.allSelectablesArray);
        new GameObject("next", typeof(RectTransform)).AddComponent<Button>();
        Assert.Single(Selectable.allSelectablesArray);
    }

    /// <summary>
    /// In a fresh copy of the engine (its own statics, as in a new process) nothing but the keyword call has run,
    /// so no static constructor of the rendering code can have done the reset's work.
    /// </summary>
    [Fact]
    public void A_global_shader_keyword_is_off_after_a_reset_in_a_fresh_engine()
    {
        var context = new AssemblyLoadContext("fresh-engine", isCollectible: true);
        try
        {
            Assembly engine = context.LoadFromAssemblyPath(typeof(ProcessState).Assembly.Location);
            Type shader = engine.GetType("Engine.Shader", throwOnError: true)!;
            shader.GetMethod("EnableKeyword")!.Invoke(null, new object[] { "FRESH_KEYWORD" });
            Func<bool> enabled = () => (bool)shader.GetMethod("IsKeywordEnabled")!.Invoke(null, new object[] { "FRESH_KEYWORD" })!;
            Assert.True(enabled());

            engine.GetType("Engine.EngineLoop", throwOnError: true)!.GetMethod("ResetForTests")!.Invoke(null, null);

            Assert.False(enabled());
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void The_scene_sun_and_the_random_sequence_start_over()
    {
        var sun = new GameObject("sun").AddComponent<Light>();
        RenderSettings.sun = sun;
        float first = Random.value;
        Random.value.ToString();

        ProcessState.Reset();

        Assert.Null(RenderSettings.sun);
        Assert.Equal(first, Random.value);
    }

    [Fact]
    public void A_failing_row_does_not_stop_the_others_and_is_reported()
    {
        int ran = 0;
        var rows = new (Type, Action)[]
        {
            (typeof(Camera), () => throw new InvalidOperationException("broken")),
            (typeof(Light), () => ran++),
        };

        var error = Assert.Throws<AggregateException>(() => ProcessState.RunRows(rows));

        Assert.Equal(1, ran);
        Assert.Contains("Engine.Camera", Assert.Single(error.InnerExceptions).Message);
    }
}
