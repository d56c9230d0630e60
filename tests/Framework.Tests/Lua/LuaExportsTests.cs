/*
 * Compares the type lists of the Lua configuration classes with what a live environment really
 * offers. Two theories turn the lists into one case per type: callable classes must show up as
 * tables under CS, and delegate types must accept a Lua function. The remaining tests use
 * particular bindings from Lua, namely an atlas, a behaviour's members and the engine's value
 * types.
 */
using TestSupport;
using GameAssembly;
using LuaBridge;
using Tovrell;

namespace Framework.Tests.Lua;

public sealed class LuaExportsTests : LuaHostTest
{
    public static TheoryData<Type> CalledTypes()
    {
        var data = new TheoryData<Type>();
        foreach (Type t in ComponentLuaConfig.LuaCallHost.Concat(DressupLuaConfig.LuaCallHost).Concat(InputLuaConfig.LuaCallHost)
                     .Concat(UtilLuaConfig.LuaCallHost).Concat(WidgetLuaConfig.LuaCallHost).Concat(LuaExports.FrameworkTypes))
            data.Add(t);
        return data;
    }

    public static TheoryData<Type> DelegateTypes()
    {
        var data = new TheoryData<Type>();
        foreach (Type t in SceneLuaConfig.HostCallLua.Concat(ComponentLuaConfig.HostCallLua).Concat(InputLuaConfig.HostCallLua).Concat(WidgetLuaConfig.HostCallLua))
            if (typeof(Delegate).IsAssignableFrom(t)) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(CalledTypes))]
    public void Every_listed_class_has_its_table_under_its_namespace(Type type)
    {
        // Reflection writes a nested type as Outer+Inner, while Lua reaches it as CS.Outer.Inner.
        Assert.Equal("table", Lua($"return type(CS.{type.FullName!.Replace('+', '.')})"));
    }

    [Theory]
    [MemberData(nameof(DelegateTypes))]
    public void Every_listed_delegate_type_can_be_a_Lua_function(Type type)
    {
        // Adding one to the argument count tells a call without arguments from no call at all: a
        // delegate with two parameters leaves 3, one with none leaves 1. The select('#') form also
        // counts nil arguments.
        using var fn = (LuaFunctionRef)Lua("calls = 0 return function(...) calls = calls + select('#', ...) + 1 end")!;
        // The type is known only at run time, so the generic method has to be closed over it by
        // reflection.
        var toDelegate = typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.ToDelegate))!.MakeGenericMethod(type);
        var d = (Delegate)toDelegate.Invoke(fn, null)!;
        // Value types get their default and reference types null, as DynamicInvoke needs one
        // fitting value for each parameter.
        object?[] args = type.GetMethod("Invoke")!.GetParameters()
            .Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();

        d.DynamicInvoke(args);

        Assert.Equal((long)args.Length + 1, Lua("return calls"));
    }

    [Fact]
    public void Lua_looks_up_an_atlas_sprite_by_name()
    {
        var atlas = Engine.DataAsset.CreateInstance<Atlas>();
        foreach (string n in (string[])["a", "b"])
        {
            Engine.Sprite s = Engine.Sprite.Create(new Engine.Texture2D(2, 2), new Engine.Rect(0, 0, 2, 2), Engine.Vector2.zero);
            s.name = n;
            atlas.spriteList.Add(s);
        }
        Env.SetGlobal("atlas", atlas);
        Assert.Equal("b", Lua("return atlas:GetSprite('b').name"));
        // The lookup is case-sensitive, so a capital B finds nothing.
        Assert.Equal(true, Lua("return atlas:GetSprite('B') == nil"));
    }

    [Fact]
    public void The_lists_name_what_the_gesture_and_scene_code_expect()
    {
        // These counts and entries are pinned, so a change to one of the lists has to be made here
        // too.
        Assert.Equal(15, InputLuaConfig.HostCallLua.Count);
        Assert.Empty(SceneLuaConfig.LuaCallHost);
        Assert.Equal([typeof(TransportFollower), typeof(SyncPlayerOperation)], SceneLuaConfig.HostCallLua);
        Assert.Equal(10, ComponentLuaConfig.LuaCallHost.Count);
    }

    [Fact]
    public void Lua_reads_and_writes_a_behaviours_members()
    {
        LuaBehaviour b = Add("obj", Script("s", "x = 1"));
        Env.SetGlobal("b", b);

        Lua("b.updateOrder = 7 b.scriptData.y = b.scriptData.x + 1");

        Assert.Equal(7, b.updateOrder);
        // Lua computes 1 + 1 on integers, which reach the host as long, hence 2L.
        Assert.Equal(2L, b.scriptData!["y"]);
        Assert.Equal("s", Lua("return b.bindScript.name"));
    }

    [Fact]
    public void Engine_value_types_live_inline_and_keep_their_value_semantics()
    {
        var go = new Engine.GameObject("mover");
        go.transform.position = new Engine.Vector3(1, 2, 3);
        Env.SetGlobal("tr", go.transform);
        // The script calls debug.getmetatable, so the debug library has to be open before it runs.
        TestSupport.WholeDebugLibrary.Open(Env.L);

        object?[] r = Env.DoString("""
            local p = tr.position
            p.y = 10
            local before = tr.position.y
            tr.position = p
            local E = CS.Engine
            local inline = true
            for _, v in ipairs({ E.Vector2(), E.Vector3(), E.Vector4(), E.Quaternion(), E.Color(), E.Rect() }) do
                inline = inline and debug.getmetatable(v).__gc == nil
            end
            return before, tr.position.y, inline, tostring(E.Quaternion.identity * E.Vector3(1, 0, 0)), E.Color(1, 0, 0, 1) == E.Color.red
            """, "=test");

        // p is a copy: setting p.y leaves the transform at 2 until p is assigned back, and then y
        // reads 10. The third value is true only if none of the six value types has a __gc entry
        // in its metatable.
        Assert.Equal(new object?[] { 2.0, 10.0, true, "(1.00, 0.00, 0.00)", true }, r);
        Assert.Equal(new Engine.Vector3(1, 10, 3), go.transform.position);
    }
}
