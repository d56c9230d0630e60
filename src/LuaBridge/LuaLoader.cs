namespace LuaBridge;

/// <summary>
/// A custom module loader asked by <c>require</c> after the built-in modules. It receives the module
/// name and may rewrite it; the rewritten name becomes the chunk's name in Lua's error messages and
/// tracebacks. Returns the chunk's bytes, or null when it does not have the module.
/// </summary>
public delegate byte[]? LuaLoader(ref string moduleName);
