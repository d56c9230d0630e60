namespace LuaBridge;

/// <summary>A script used the host binding wrongly (unknown member, no overload fits, read-only member, ...).
/// Inside a host call it becomes a Lua error carrying this message.</summary>
public sealed class LuaBindingException : InvalidOperationException
{
    public LuaBindingException(string message) : base(message) { }
}
