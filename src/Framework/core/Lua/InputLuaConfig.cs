namespace Tovrell;

/// <summary>Bridge lists of the gesture service.</summary>
public static class InputLuaConfig
{
    /// <summary>Host classes whose public members Lua calls.</summary>
    public static readonly IReadOnlyList<Type> LuaCallHost = [typeof(ScreenTouch)];

    /// <summary>The gesture handler types that Lua functions become.</summary>
    public static readonly IReadOnlyList<Type> HostCallLua =
    [
        typeof(ScreenTouch.ClickHandler), typeof(ScreenTouch.DisableHandler), typeof(ScreenTouch.DragEndHandler),
        typeof(ScreenTouch.DragHandler), typeof(ScreenTouch.DragStartHandler), typeof(ScreenTouch.KeepLastHandler),
        typeof(ScreenTouch.LongTapEndHandler), typeof(ScreenTouch.LongTapHandler), typeof(ScreenTouch.LongTapStartHandler),
        typeof(ScreenTouch.PinchEndHandler), typeof(ScreenTouch.PinchHandler), typeof(ScreenTouch.PinchInHandler),
        typeof(ScreenTouch.PinchOutHandler), typeof(ScreenTouch.TouchOnScreenHandler), typeof(ScreenTouch.TouchStartHandler),
    ];
}
