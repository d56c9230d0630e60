/*
 * Runs the same small script two ways to show what the host adds to each call. SetupLuaOnly uses
 * no engine: it gives every instance its own scope and gathers the functions in two Lua arrays
 * that one global function walks. SetupHost attaches a script to components and leaves the calls
 * to EngineLoop.Step. Each setup names its benchmark as Target, so a run builds only what it
 * measures.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using LuaBridge;
using Tovrell;

namespace Bench;

/// <summary>
/// One frame of the Lua host with 1,000 scripted components that each define Update and LateUpdate (the
/// engine step included). The baseline is the same work as one Lua function calling the 2,000 per-instance
/// functions directly, measured in the same run. A second frame has 100 scripted components that each read
/// their transform's position, change it and assign it back. Goal: no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class LuaHostBench
{
    public const int Objects = 1_000;
    public const int Movers = 100;
    /// <summary>
    /// In SetupLuaOnly, n is a field of each instance's scope, so every instance counts for itself,
    /// by 2 per frame.
    /// </summary>
    private const string Code = "n = 0 function Update() n = n + 1 end function LateUpdate() n = n + 1 end";
    /// <summary>
    /// Each update reads the transform, reads its position and assigns the position back, raising
    /// the object by 0.001.
    /// </summary>
    private const string MoverCode = "function Update() local t = self.transform local p = t.position p.y = p.y + 0.001 t.position = p end";

    private Action _allInLua = null!;

    [GlobalSetup(Target = nameof(OneLuaFunctionCallingAll))]
    public void SetupLuaOnly()
    {
        var env = new LuaEnvEx();
        // Compiled once and then loaded into each scope, so the source is not parsed 1,000 times.
        LuaCompiledChunk chunk = env.CompileChunk(System.Text.Encoding.UTF8.GetBytes(Code), "@ticker");
        env.DoString("updates, lates = {}, {}", "=bench");
        using LuaTable meta = env.NewTable();
        meta["__index"] = env.Globals;
        using var updates = (LuaTable)env.GetGlobal("updates")!;
        using var lates = (LuaTable)env.GetGlobal("lates")!;
        // Starts at 1 because the Lua loops below run from 1 to the array's length.
        for (int i = 1; i <= Objects; i++)
        {
            using LuaTable scope = env.NewTable();
            scope.SetMetatable(meta);
            using (LuaFunctionRef body = env.LoadChunk(chunk, scope)) body.Call();
            updates[i] = scope["Update"];
            lates[i] = scope["LateUpdate"];
        }
        env.DoString("""
            function frame()
                for i = 1, #updates do updates[i]() end
                for i = 1, #lates do lates[i]() end
            end
            """, "=bench");
        _allInLua = env.GetGlobal<Action>("frame")!;
    }

    [GlobalSetup(Target = nameof(HostFrame))]
    public void SetupHost() => SetupHost(Code, Objects);

    [GlobalSetup(Target = nameof(HostFrameWithVectors))]
    public void SetupMovers() => SetupHost(MoverCode, Movers);

    private static void SetupHost(string code, int count)
    {
        Tovrell.FrameworkState.Reset();
        Debug.WriteToStandardOutput = false;
        // Comes after the reset and before any scripted component is activated.
        LuaManager.Initialize();
        var script = new TextAsset(code) { name = "ticker" };
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("scripted");
            // Inactive until the script and the order are set, so activation finds both.
            go.SetActive(false);
            var b = go.AddComponent<LuaBehaviour>();
            b.bindScript = script;
            // Spreads the components over orders 0 to 6 in turn: the seventh gets 6, the eighth 0
            // again.
            b.updateOrder = i % 7;
            go.SetActive(true);
        }
        // Takes the first frames out of the measurement.
        for (int i = 0; i < 3; i++) EngineLoop.Step(1f / 60f);
    }

    /// <summary>
    /// Limited to the host benchmarks, since the Lua-only setup never initializes LuaManager.
    /// </summary>
    [GlobalCleanup(Targets = [nameof(HostFrame), nameof(HostFrameWithVectors)])]
    public void CleanupHost()
    {
        LuaManager.Deinitialize();
        Tovrell.FrameworkState.Reset();
    }

    [Benchmark(Baseline = true, Description = "one Lua function calling 1,000 Update and 1,000 LateUpdate")]
    public void OneLuaFunctionCallingAll() => _allInLua();

    [Benchmark(Description = "engine frame: 1,000 LuaBehaviours with Update and LateUpdate")]
    public void HostFrame() => EngineLoop.Step(1f / 60f);

    [Benchmark(Description = "engine frame: 100 LuaBehaviours moving their transform's position")]
    public void HostFrameWithVectors() => EngineLoop.Step(1f / 60f);
}
