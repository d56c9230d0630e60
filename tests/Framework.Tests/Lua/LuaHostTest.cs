using Engine;
using Framework.Tests.Core;
using LuaBridge;
using Tovrell;

namespace Framework.Tests.Lua;

/// <summary>A fresh engine with an initialised Lua host, and helpers to put scripted objects into it.</summary>
public abstract class LuaHostTest : CoreTest
{
    protected LuaHostTest() => LuaManager.Initialize();

    protected static LuaEnvEx Env => LuaManager.LuaEnv!;

    /// <summary>Runs Lua text in the global environment and returns its first result.</summary>
    protected static object? Lua(string code) => Env.DoString(code, "=test") is { Length: > 0 } r ? r[0] : null;

    protected static TextAsset Script(string name, string code) => new(code) { name = name };

    /// <summary>An object with a scripted component that wakes (runs the script) when it is activated at the end.</summary>
    protected static T Add<T>(string objectName, TextAsset? script, int updateOrder = 0, params Variable[] variables) where T : LuaBehaviour
    {
        var go = new GameObject(objectName);
        go.SetActive(false);
        var b = go.AddComponent<T>();
        b.bindScript = script;
        b.updateOrder = updateOrder;
        b.bindVariables = variables.Length == 0 ? null : variables;
        go.SetActive(true);
        return b;
    }

    protected static LuaBehaviour Add(string objectName, TextAsset? script, int updateOrder = 0, params Variable[] variables) =>
        Add<LuaBehaviour>(objectName, script, updateOrder, variables);

    /// <summary>The Lua global list <c>log</c> (created empty here) as host strings.</summary>
    protected static List<string?> LogLines()
    {
        using var t = (LuaTable)Env.GetGlobal("log")!;
        return t.ToList<string>();
    }

    /// <summary>A script that appends "&lt;tag&gt;.&lt;Callback&gt;" to the global list <c>log</c> for each callback it defines.</summary>
    protected static TextAsset Recorder(string scriptName, string tagExpression, params string[] callbacks)
    {
        var code = new System.Text.StringBuilder();
        foreach (string c in callbacks)
            code.Append($"function {c}(...) table.insert(log, {tagExpression} .. '.{c}') end\n");
        return Script(scriptName, code.ToString());
    }

    protected static void ClearLog() => Lua("log = {}");
}
