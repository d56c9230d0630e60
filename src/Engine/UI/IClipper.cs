namespace Engine.UI;

/// <summary>Something that clips graphics below it each canvas update (a rectangle mask).</summary>
public interface IClipper
{
    void PerformClipping();
}
