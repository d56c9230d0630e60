using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>The layout interfaces a component type implements, found once per type.</summary>
[Flags]
internal enum LayoutRole
{
    None = 0,
    Element = 1,
    Controller = 2,
    SelfController = 4,
    Group = 8,
    Ignorer = 16,
}

/// <summary>
/// Fast questions that layout asks of every component of every object it passes: which layout roles a
/// component plays, and whether it takes part now. Interface type checks walk a type's interface list (a
/// graphic implements many), so the answer is kept with the component's type instead.
/// </summary>
internal static class LayoutRoles
{
    public static LayoutRole Of(Type type)
    {
        LayoutRole roles = LayoutRole.None;
        if (typeof(ILayoutElement).IsAssignableFrom(type)) roles |= LayoutRole.Element;
        if (typeof(ILayoutController).IsAssignableFrom(type)) roles |= LayoutRole.Controller;
        if (typeof(ILayoutSelfController).IsAssignableFrom(type)) roles |= LayoutRole.SelfController;
        if (typeof(ILayoutGroup).IsAssignableFrom(type)) roles |= LayoutRole.Group;
        if (typeof(ILayoutIgnorer).IsAssignableFrom(type)) roles |= LayoutRole.Ignorer;
        return roles;
    }

    /// <summary>
    /// True when <paramref name="c"/> plays every role in <paramref name="role"/> and takes part: not destroyed and, for a
    /// behaviour, enabled on an active object.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsLive(Component c, LayoutRole role)
    {
        ComponentTypeInfo info = c.TypeInfo;
        return (info.LayoutRoles & role) == role && !c.IsDestroyed && (!info.IsBehaviour || c.EnabledActive);
    }

    /// <summary>The component as the interface its role flag says it implements (checked by <see cref="IsLive"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T As<T>(Component c) where T : class => Unsafe.As<T>(c);
}
