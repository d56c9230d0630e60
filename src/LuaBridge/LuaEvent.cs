using System.Reflection;

namespace LuaBridge;

/// <summary>
/// What Lua sees for a host event: <c>obj.onDone:Add(fn)</c>, <c>:Remove(fn)</c>, or the short forms
/// <c>obj.onDone("+", fn)</c> / <c>obj.onDone("-", fn)</c>. A Lua function always becomes the same
/// delegate, so removing it takes out exactly what adding it put in.
/// </summary>
public sealed class LuaEvent
{
    private readonly LuaEnv _env;
    private readonly object? _target;
    private readonly EventInfo _event;

    internal LuaEvent(LuaEnv env, object? target, EventInfo ev)
    {
        _env = env;
        _target = target;
        _event = ev;
    }

    public void Add(object? handler) => _event.AddMethod!.Invoke(_target, new object[] { ToHandler(handler) });

    public void Remove(object? handler) => _event.RemoveMethod!.Invoke(_target, new object[] { ToHandler(handler) });

    public void Invoke(string op, object? handler)
    {
        if (op == "+") Add(handler);
        else if (op == "-") Remove(handler);
        else throw new LuaBindingException($"event {_event.Name}: use \"+\" to add a handler or \"-\" to remove one, not \"{op}\"");
    }

    public override string ToString() => $"event {_event.DeclaringType?.Name}.{_event.Name}";

    private Delegate ToHandler(object? handler)
    {
        Type type = _event.EventHandlerType!;
        switch (handler)
        {
            case LuaFunctionRef fn:
                try { return _env.GetDelegate(fn, type); }
                finally { fn.Dispose(); }
            case Delegate d when type.IsInstanceOfType(d):
                return d;
            default:
                throw new LuaBindingException($"event {_event.Name} takes a function, got {handler?.GetType().Name ?? "nil"}");
        }
    }
}
