using KeraLua;

namespace LuaBridge.Modules;

/// <summary>One named function of a module: the managed body and the guarded native entry Lua calls.</summary>
internal sealed class ModuleFunction
{
    public ModuleFunction(string name, Func<Lua, int> body)
    {
        Name = name;
        Body = body;
        // One delegate per function, held for the process lifetime: Lua keeps its native pointer.
        Entry = state => ModuleRuntime.Invoke(state, this);
    }

    public string Name { get; }

    public Func<Lua, int> Body { get; }

    public LuaFunction Entry { get; }
}
