namespace Engine.UI;

/// <summary>Something that sets rectangles during layout; called parents first.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
