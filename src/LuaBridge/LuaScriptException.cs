namespace LuaBridge;

/// <summary>
/// A Lua error that reached host code: a script failed to compile, raised an error, or a host call made
/// from Lua failed and was not caught there.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string? luaTraceback, Exception? inner = null)
        : base(luaTraceback is null ? luaMessage : luaMessage + "\n" + luaTraceback, inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The error value as Lua shows it, with the chunk name and line where Lua knows them.</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack at the moment of the error ("stack traceback: ..."), or null for compile errors.</summary>
    public string? LuaTraceback { get; }
}
