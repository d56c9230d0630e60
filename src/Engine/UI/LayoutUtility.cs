namespace Engine.UI;

/// <summary>
/// The sizes a rectangle reports to layout: for each value, the layout elements on its object are asked,
/// and among those with an opinion (0 or more) the highest priority wins, the largest value on a tie.
/// </summary>
public static class LayoutUtility
{
    [ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly List<Component> s_components = new();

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
        float result = defaultValue;
        int priority = int.MinValue;
        s_components.Clear();
        rect.GetComponents(s_components);
        for (int i = 0; i < s_components.Count; i++)
        {
            if (s_components[i] is not ILayoutElement e) continue;
            if (s_components[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            int p = e.layoutPriority;
            if (p < priority) continue;
            float value = v switch
            {
                Value.MinWidth => e.minWidth,
                Value.MinHeight => e.minHeight,
                Value.PreferredWidth => e.preferredWidth,
                Value.PreferredHeight => e.preferredHeight,
                Value.FlexibleWidth => e.flexibleWidth,
                Value.FlexibleHeight => e.flexibleHeight,
                _ => custom!(e),
            };
            if (value < 0f) continue;
            if (p > priority) { result = value; priority = p; }
            else if (value > result) result = value;
        }
        s_components.Clear();
        return result;
    }
}
