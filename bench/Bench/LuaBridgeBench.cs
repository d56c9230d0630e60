/*
 * Loads one Lua script of small loop functions and fetches each as a delegate, so most benchmarks
 * are a single delegate call whose loop runs inside Lua. OperationsPerInvoke divides the time by
 * the loop count, which makes the one crossing that starts the loop negligible. HostToLua loops in
 * C# instead, and ScriptedUpdates calls one delegate per scripted object. Setup fills every
 * delegate field before the first benchmark, and Cleanup clears the delegates while the
 * environment still exists.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using LuaBridge;

namespace Bench;

/// <summary>
/// Cost of crossing the Lua bridge, per call: a Lua function called from C# through a delegate, exported
/// C# members called from Lua, and one frame of 1,000 scripted objects' Update, against a plain Lua-to-Lua
/// call ("calls"); reading and changing struct values and a string indexer, against a plain int property
/// read ("values"). Each group's baseline is measured in the same run.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LuaBridgeBench
{
    /// <summary>
    /// Serves both as N in the Lua script and as OperationsPerInvoke, so the time per call stays
    /// right when it changes. The attributes need it to be a constant.
    /// </summary>
    public const int Calls = 1_000_000;
    /// <summary>
    /// Number of scripted objects and the divisor for ScriptedUpdates. That benchmark's description
    /// spells out 1,000 and does not follow a change here.
    /// </summary>
    public const int Objects = 1_000;

    /// <summary>
    /// Lua creates its values by calling the type, as in P(1, 2), and passes them by value to Dot.
    /// </summary>
    public struct Point
    {
        public float X, Y;
        public Point(float x, float y) { X = x; Y = y; }
    }

    public sealed class Target
    {
        /// <summary>
        /// Seeded with the key the script uses, so the getter finds an entry and the setter
        /// overwrites one instead of growing the dictionary.
        /// </summary>
        private readonly Dictionary<string, int> _slots = new() { ["hp"] = 1 };

        public int Value { get; set; }
        public Engine.Vector3 Position { get; set; } = new(1f, 2f, 3f);
        public int this[string key]
        {
            // A missing key reads as 0 and does not throw.
            get => _slots.TryGetValue(key, out int v) ? v : 0;
            set => _slots[key] = value;
        }
        public int Add(int a, int b) => a + b;
        /// <summary>
        /// With the script's points (1, 2) and (3, 4) this gives 1 * 3 + 2 * 4 = 11.
        /// </summary>
        public float Dot(Point a, Point b) => a.X * b.X + a.Y * b.Y;
        public static int Twice(int x) => x * 2;
        /// <summary>
        /// The Type parameter makes the bridge turn the class that Lua passes into a Type on each
        /// call. The script passes Point, a struct, so the result is 1.
        /// </summary>
        public static int Rank(Type type) => type.IsValueType ? 1 : 2;
    }

    private LuaEnv _env = null!;
    private Func<int, int, int> _luaAdd = null!;
    private Action _pure = null!, _toHost = null!, _toHostStatic = null!, _toHostStruct = null!, _toHostClass = null!;
    private Action _propertyGet = null!, _structGet = null!, _structSet = null!, _indexerGet = null!, _indexerSet = null!;
    private Action[] _updates = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        // Registered before the script runs, because its first lines already look up Target and
        // Point.
        _env.RegisterTypes(typeof(Target), typeof(Point), typeof(Engine.Vector3));
        // These are the delegate types that the GetGlobal and Get calls below ask for.
        _env.RegisterDelegateTypes(typeof(Func<int, int, int>), typeof(Action));
        _env.SetGlobal("target", new Target());
        // With two dollar signs only doubled braces interpolate, so N becomes 1000000. The loop
        // functions are global so that GetGlobal can find them, while what they use is held in
        // locals to keep global lookups out of the loops. T.Twice and T.Rank are fetched once
        // before their loops, but t:Add and t:Dot look the method up on each pass.
        _env.DoString($$"""
            local N = {{Calls}}
            local T = CS.Bench.LuaBridgeBench.Target
            local P = CS.Bench.LuaBridgeBench.Point
            local function add(a, b) return a + b end
            luaAdd = add
            function pure() local s = 0 for i = 1, N do s = add(s, i) end return s end
            function toHost() local t, s = target, 0 for i = 1, N do s = t:Add(s, 1) end return s end
            function toHostStatic() local twice, s = T.Twice, 0 for i = 1, N do s = twice(1) end return s end
            function toHostStruct() local t, a, b, s = target, P(1, 2), P(3, 4), 0 for i = 1, N do s = t:Dot(a, b) end return s end
            function toHostClass() local rank, s = T.Rank, 0 for i = 1, N do s = rank(P) end return s end
            function propertyGet() local t, s = target, 0 for i = 1, N do s = t.Value end return s end
            function structGet() local t, p = target, nil for i = 1, N do p = t.Position end return p end
            function structSet() local p = CS.Engine.Vector3(0, 0, 0) for i = 1, N do p.x = i end return p end
            function indexerGet() local t, s = target, 0 for i = 1, N do s = t['hp'] end return s end
            function indexerSet() local t = target for i = 1, N do t['hp'] = i end end
            """, "bench");
        // The same function that pure calls, so both directions time an identical Lua body.
        _luaAdd = _env.GetGlobal<Func<int, int, int>>("luaAdd")!;
        _pure = _env.GetGlobal<Action>("pure")!;
        _toHost = _env.GetGlobal<Action>("toHost")!;
        _toHostStatic = _env.GetGlobal<Action>("toHostStatic")!;
        _toHostStruct = _env.GetGlobal<Action>("toHostStruct")!;
        _toHostClass = _env.GetGlobal<Action>("toHostClass")!;
        _propertyGet = _env.GetGlobal<Action>("propertyGet")!;
        _structGet = _env.GetGlobal<Action>("structGet")!;
        _structSet = _env.GetGlobal<Action>("structSet")!;
        _indexerGet = _env.GetGlobal<Action>("indexerGet")!;
        _indexerSet = _env.GetGlobal<Action>("indexerSet")!;

        // 1,000 scripted objects, each a chunk run in its own environment table holding its host object.
        byte[] script = "function Update() self.Value = self.Value + 1 end"u8.ToArray();
        _updates = new Action[Objects];
        using LuaTable meta = _env.NewTable();
        // Names missing from a scope are read from the globals, while assignments stay in the
        // scope. Each chunk's Update therefore lands in its own table and does not replace
        // another's.
        meta["__index"] = _env.Globals;
        for (int i = 0; i < Objects; i++)
        {
            LuaTable scope = _env.NewTable();
            scope.SetMetatable(meta);
            scope["self"] = new Target();
            // Running the chunk is what defines Update in the scope, so it has to come before the
            // Get below.
            using (LuaFunctionRef chunk = _env.LoadChunk(script, "object", scope)) chunk.Call();
            _updates[i] = scope.Get<Action>("Update")!;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.ClearDelegates();
        _env.Dispose();
    }

    /// <summary>
    /// Baseline for the "calls" group: the loop, the call and the addition all stay in Lua.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "Lua -> Lua function"), BenchmarkCategory("calls")]
    public void PureLuaCall() => _pure();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> C# instance method (int, int)"), BenchmarkCategory("calls")]
    public void LuaToHostMethod() => _toHost();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> C# static method (int)"), BenchmarkCategory("calls")]
    public void LuaToHostStatic() => _toHostStatic();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> C# method (struct, struct)"), BenchmarkCategory("calls")]
    public void LuaToHostStruct() => _toHostStruct();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> C# static method (class as Type)"), BenchmarkCategory("calls")]
    public void LuaToHostClassArgument() => _toHostClass();

    [Benchmark(OperationsPerInvoke = Calls, Description = "C# -> Lua function as delegate"), BenchmarkCategory("calls")]
    public int HostToLua()
    {
        // The local keeps a field read out of the loop. Each result feeds the next call and the
        // last one, 1,000,000, is returned, so the work cannot be dropped as unused.
        Func<int, int, int> add = _luaAdd;
        int s = 0;
        for (int i = 0; i < Calls; i++) s = add(s, 1);
        return s;
    }

    /// <summary>
    /// The figure per object covers three crossings: the call from C#, then the read and the write
    /// of self.Value.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Objects, Description = "Update of 1,000 scripted objects (per object)"), BenchmarkCategory("calls")]
    public void ScriptedUpdates()
    {
        Action[] updates = _updates;
        for (int i = 0; i < updates.Length; i++) updates[i]();
    }

    /// <summary>
    /// Baseline for the "values" group; the ratios of the struct and indexer cases refer to this
    /// one, not to the pure Lua call.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "Lua -> C# property get (int)"), BenchmarkCategory("values")]
    public void PropertyGet() => _propertyGet();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> C# struct property get (Vector3)"), BenchmarkCategory("values")]
    public void StructGet() => _structGet();

    /// <summary>
    /// The vector is created once before the loop, so only the writes to x are repeated.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua struct field set (Vector3.x)"), BenchmarkCategory("values")]
    public void StructFieldSet() => _structSet();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> C# string indexer get"), BenchmarkCategory("values")]
    public void IndexerGet() => _indexerGet();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> C# string indexer set"), BenchmarkCategory("values")]
    public void IndexerSet() => _indexerSet();
}
