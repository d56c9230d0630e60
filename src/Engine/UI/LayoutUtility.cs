namespace Engine.UI;

/// <summary>
/// The sizes a rectangle reports to layout: for each value, the layout elements on its object are asked,
/// and among those with an opinion (0 or more) the highest priority wins, the largest value on a tie.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, Value.MinWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, Value.MinHeight, 0f);
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, Value.FlexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, Value.FlexibleHeight, 0f);

    /// <summary>Preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, Value.MinWidth, 0f), GetLayoutProperty(rect, Value.PreferredWidth, 0f));

    /// <summary>Preferred height, never below the minimum height.</summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, Value.MinHeight, 0f), GetLayoutProperty(rect, Value.PreferredHeight, 0f));

    /// <summary>The winning value of <paramref name="property"/> on <paramref name="rect"/>, or <paramref name="defaultValue"/>.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Resolve(rect, property, Value.Custom, defaultValue);
    }

    internal enum Value { MinWidth, MinHeight, PreferredWidth, PreferredHeight, FlexibleWidth, FlexibleHeight, Custom }

    private static float GetLayoutProperty(RectTransform rect, Value v, float defaultValue) => Resolve(rect, null, v, defaultValue);

    private static float Resolve(RectTransform rect, Func<ILayoutElement, float>? custom, Value v, float defaultValue)
    {
        if (rect is null) return 0f;
        var winner = new Winner(defaultValue);
        // Walked in place rather than copied: layout asks for several values of every child, and reading a
        // size changes no component list (the indexed walk stays safe should a custom getter do so).
        List<Component> components = rect.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!IsLive(components[i], out ILayoutElement? e)) continue;
            int p = e.layoutPriority;
            if (p < winner.Priority) continue;
            winner.Offer(p, v switch
            {
                Value.MinWidth => e.minWidth,
                Value.MinHeight => e.minHeight,
                Value.PreferredWidth => e.preferredWidth,
                Value.PreferredHeight => e.preferredHeight,
                Value.FlexibleWidth => e.flexibleWidth,
                Value.FlexibleHeight => e.flexibleHeight,
                _ => custom!(e),
            });
        }
        return winner.Value;
    }

    /// <summary>
    /// The minimum, preferred (never below the minimum) and flexible size on <paramref name="axis"/>, as the three
    /// separate calls give them, in one walk of the object's components: layout groups need all three of every child.
    /// </summary>
    internal static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        Winner mn = new(0f), pr = new(0f), fl = new(0f);
        List<Component> components = rect.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!IsLive(components[i], out ILayoutElement? e)) continue;
            int p = e.layoutPriority;
            if (p >= mn.Priority) mn.Offer(p, axis == 0 ? e.minWidth : e.minHeight);
            if (p >= pr.Priority) pr.Offer(p, axis == 0 ? e.preferredWidth : e.preferredHeight);
            if (p >= fl.Priority) fl.Offer(p, axis == 0 ? e.flexibleWidth : e.flexibleHeight);
        }
        min = mn.Value;
        preferred = MathF.Max(mn.Value, pr.Value);
        flexible = fl.Value;
    }

    private static bool IsLive(Component c, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ILayoutElement? element)
    {
        element = LayoutRoles.IsLive(c, LayoutRole.Element) ? LayoutRoles.As<ILayoutElement>(c) : null;
        return element is not null;
    }

    /// <summary>One value's winner so far: among opinions (0 or more) the highest priority, the largest value on a tie.</summary>
    private struct Winner(float defaultValue)
    {
        public float Value = defaultValue;
        public int Priority = int.MinValue;

        public void Offer(int priority, float value)
        {
            if (value < 0f || priority < Priority) return;
            if (priority > Priority) { Value = value; Priority = priority; }
            else if (value > Value) Value = value;
        }
    }
}
