namespace Engine.UI;

/// <summary>A graphic that a rectangle mask can clip and cull.</summary>
public interface IClippable
{
    RectTransform rectTransform { get; }

    /// <summary>Finds its rectangle mask again (after a hierarchy change).</summary>
    void RecalculateClipping();

    /// <summary>Clips to <paramref name="worldRect"/> when <paramref name="valid"/>, else stops clipping.</summary>
    void SetClipRect(Rect worldRect, bool valid);

    /// <summary>Culls the graphic when it lies wholly outside <paramref name="worldRect"/>.</summary>
    void Cull(Rect worldRect, bool validRect);
}
