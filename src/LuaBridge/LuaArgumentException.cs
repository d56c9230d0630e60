namespace LuaBridge;

/// <summary>A Lua value that does not fit the host type asked for. Inside a host call it becomes the Lua
/// error "bad argument #n to 'member' (...)".</summary>
public sealed class LuaArgumentException : InvalidCastException
{
    public LuaArgumentException(int index, string message) : base(message) => Index = index;

    /// <summary>Position of the offending argument on the Lua stack.</summary>
    public int Index { get; }
}
