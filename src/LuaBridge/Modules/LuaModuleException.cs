namespace LuaBridge.Modules;

/// <summary>
/// A failure inside a native module function. The function's guard turns it into a Lua error once every
/// managed frame has returned, so Lua's error jump never crosses managed code.
/// </summary>
public sealed class LuaModuleException : Exception
{
    public LuaModuleException(string message) : base(message) { }

    public LuaModuleException(string message, Exception inner) : base(message, inner) { }

    /// <summary>The argument the failure is about (1-based), or 0 when it concerns no single argument.</summary>
    public int Argument { get; init; }

    /// <summary>A "bad argument" failure, reported the way Lua's own library functions report it.</summary>
    public static LuaModuleException BadArgument(int argument, string message) =>
        new(message) { Argument = argument };
}
