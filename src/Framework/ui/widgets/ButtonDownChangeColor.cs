using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>Tints a text while a pointer is down on the object, and turns it white when the pointer goes up.</summary>
public class ButtonDownChangeColor : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public Text? ColorText;
    public Color Colortt;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (ColorText != null) ColorText.color = Colortt;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (ColorText != null) ColorText.color = new Color(1f, 1f, 1f, 1f);
    }
}
