namespace Tovrell;

/// <summary>Bridge lists of the pickers and small UI widgets that scripts drive.</summary>
public static class WidgetLuaConfig
{
    /// <summary>Host classes whose public members Lua calls.</summary>
    public static readonly IReadOnlyList<Type> LuaCallHost =
    [
        typeof(ScrollRectControl), typeof(TimeDataControl), typeof(DataControl), typeof(NumberSelector), typeof(UI_Control_ScrollFlow),
        typeof(RawImageGif), typeof(SplitImage), typeof(DecorateController), typeof(PlotTimerControl),
    ];

    /// <summary>Delegate types that Lua functions become: the story clock's frame callback.</summary>
    public static readonly IReadOnlyList<Type> HostCallLua = [typeof(Action<int>)];
}
