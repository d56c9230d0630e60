namespace Engine.UI;

/// <summary>Something that reports the sizes it wants to layout groups and fitters (-1 = no opinion).</summary>
public interface ILayoutElement
{
    /// <summary>Works out the horizontal values; called children first.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Works out the vertical values; called children first, after the horizontal layout is set.</summary>
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority with an opinion wins.</summary>
    int layoutPriority { get; }
}
