using System.Text;
using KeraLua;
using LuaBridge.Modules;

namespace LuaBridge.Tests.Modules;

/// <summary>A Lua state with the standard libraries and every built-in module preloaded.</summary>
internal sealed class LuaFixture : IDisposable
{
    public LuaFixture()
    {
        Lua = new Lua(openLibs: true);
        BuiltinModules.Preload(Lua);
    }

    public Lua Lua { get; }

    /// <summary>Runs a chunk and returns its first result as a managed value (strings as byte arrays
    /// become <see cref="Bytes"/>; use <see cref="Text"/> for text).</summary>
    public object? Eval(string chunk)
    {
        int top = Lua.GetTop();
        if (Lua.LoadBuffer(Encoding.UTF8.GetBytes(chunk), "=test") != LuaStatus.OK || Lua.PCall(0, 1, 0) != LuaStatus.OK)
        {
            string message = Lua.ToString(-1);
            Lua.SetTop(top);
            throw new InvalidOperationException(message);
        }
        object? value = Lua.Type(-1) switch
        {
            LuaType.Nil => null,
            LuaType.Boolean => Lua.ToBoolean(-1),
            LuaType.Number when Lua.IsInteger(-1) => Lua.ToInteger(-1),
            LuaType.Number => Lua.ToNumber(-1),
            LuaType.String => Lua.ToBuffer(-1),
            _ => Lua.TypeName(-1),
        };
        Lua.SetTop(top);
        return value;
    }

    public byte[] Bytes(string chunk) => (byte[])Eval(chunk)!;

    public string Text(string chunk) => Encoding.UTF8.GetString(Bytes(chunk));

    /// <summary>Runs a chunk that must fail; returns the error message after checking the state still works.</summary>
    public string Error(string chunk)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Eval(chunk));
        Assert.Equal(3L, Eval("return 1 + 2"));
        return e.Message;
    }

    /// <summary>Sets a global to a Lua string holding exactly these bytes.</summary>
    public void SetBytes(string global, byte[] bytes)
    {
        Lua.PushBuffer(bytes);
        Lua.SetGlobal(global);
    }

    public void Dispose() => Lua.Dispose();
}
