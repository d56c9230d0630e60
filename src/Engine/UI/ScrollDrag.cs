using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// What a scroll view remembers of a pointer drag between begin-drag and end-drag: where the pointer and the
/// content started. Shared by the scroll rect and the recycling lists, which differ only in what they do with
/// their bounds around these steps.
/// </summary>
/// <remarks>Mutable struct: keep it in a field and call its members on that field, never on a copy.</remarks>
public struct ScrollDrag
{
    private Vector2 _pointerStart;

    /// <summary>The content's anchored position at the start of the drag; moved along when the content is shifted under the drag.</summary>
    public Vector2 contentStart;

    public bool dragging { readonly get; private set; }

    /// <summary>Scroll views follow the primary button only.</summary>
    public static bool IsPrimary(PointerEventData eventData) => eventData.button == PointerEventData.InputButton.Left;

    /// <summary>Starts a drag of content now at <paramref name="contentPosition"/>, the pointer taken in <paramref name="view"/>'s space.</summary>
    public void Begin(PointerEventData eventData, RectTransform view, Vector2 contentPosition)
    {
        _pointerStart = Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, eventData.pressEventCamera, out _pointerStart);
        contentStart = contentPosition;
        dragging = true;
    }

    /// <summary>Ends the drag on the primary button's release.</summary>
    public void End(PointerEventData eventData)
    {
        if (IsPrimary(eventData)) dragging = false;
    }

    public void Stop() => dragging = false;

    /// <summary>How far the pointer has moved since the drag began; false when no primary-button drag goes on or the pointer cannot be projected onto the view.</summary>
    public readonly bool TryGetPointerDelta(PointerEventData eventData, RectTransform view, out Vector2 delta)
    {
        delta = Vector2.zero;
        if (!dragging || !IsPrimary(eventData)) return false;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, eventData.pressEventCamera, out Vector2 local))
            return false;
        delta = local - _pointerStart;
        return true;
    }

    /// <summary>
    /// Where the drag puts content aimed at <paramref name="position"/> whose edge correction there is
    /// <paramref name="offset"/>: at the edge, or past it by a rubber-band pull (times <paramref name="rubberScale"/>) when elastic.
    /// </summary>
    public static Vector2 Pull(Vector2 position, Vector2 offset, bool elastic, Vector2 viewSize, float rubberScale)
    {
        position += offset;
        if (elastic) position -= ScrollMath.ElasticPull(offset, viewSize, rubberScale);
        return position;
    }
}
