namespace Engine;

/// <summary>Per-type place in the per-frame order, from <see cref="DefaultExecutionOrderAttribute"/> or set at run time.</summary>
public static class ScriptExecutionOrder
{
    /// <summary>The order of a component type (0 unless set).</summary>
    public static int Get(Type componentType) => ComponentTypeInfo.Get(componentType).ExecutionOrder;

    /// <summary>Sets the order of a component type; components already running are re-sorted before the next pass.</summary>
    /// <exception cref="ArgumentException">When the type is not a component type.</exception>
    public static void Set(Type componentType, int order)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType))
            throw new ArgumentException($"{componentType.FullName} is not a component type.", nameof(componentType));
        ComponentTypeInfo.Get(componentType).ExecutionOrder = order;
        EngineLoop.ResortCallbackLists();
    }
}
