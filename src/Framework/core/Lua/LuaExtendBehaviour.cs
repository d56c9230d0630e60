using Engine;
using LuaBridge;

namespace Tovrell;

/// <summary>
/// A <see cref="LuaBehaviour"/> whose script also hears about physics contacts ("OnTriggerEnter",
/// "OnTriggerExit", "OnCollisionEnter") and about the component being enabled and disabled ("OnEnable",
/// "OnDisable"). The functions are fetched at wake, so "OnEnable" already runs for the activation that
/// woke the object.
/// </summary>
/// <remarks>
/// The engine's contact callbacks pass the other collider (a component) and the collision record; they
/// are forwarded to the script as they come.
/// </remarks>
public class LuaExtendBehaviour : LuaBehaviour
{
    private LuaFunctionRef? luaOnTriggerEnter;
    private LuaFunctionRef? luaOnTriggerExit;
    private LuaFunctionRef? luaOnCollisionEnter;
    private LuaFunctionRef? luaOnEnable;
    private LuaFunctionRef? luaOnDisable;

    protected override void DoAwake()
    {
        base.DoAwake();
        luaOnTriggerEnter = Fetch("OnTriggerEnter");
        luaOnTriggerExit = Fetch("OnTriggerExit");
        luaOnCollisionEnter = Fetch("OnCollisionEnter");
        luaOnEnable = Fetch("OnEnable");
        luaOnDisable = Fetch("OnDisable");
    }

    protected override void DoDestroy()
    {
        base.DoDestroy();
        Release(ref luaOnTriggerEnter);
        Release(ref luaOnTriggerExit);
        Release(ref luaOnCollisionEnter);
        Release(ref luaOnEnable);
        Release(ref luaOnDisable);
    }

    private protected override void ForgetLuaState()
    {
        base.ForgetLuaState();
        luaOnTriggerEnter = luaOnTriggerExit = luaOnCollisionEnter = luaOnEnable = luaOnDisable = null;
    }

    /// <summary>A trigger collider was entered.</summary>
    public void OnTriggerEnter(Component other) => Invoke(luaOnTriggerEnter, other);

    /// <summary>A trigger collider was left.</summary>
    public void OnTriggerExit(Component other) => Invoke(luaOnTriggerExit, other);

    /// <summary>A collision began.</summary>
    public void OnCollisionEnter(object collision) => Invoke(luaOnCollisionEnter, collision);

    private void OnEnable() => Invoke(luaOnEnable);

    private void OnDisable() => Invoke(luaOnDisable);
}
