using Engine.EventSystems;
using Engine.UI;

/// <summary>Writes "1" into a UI text when a pointer that went down on this element is released.</summary>
public class CallRobotButtonUp : Engine.MonoBehaviour, IPointerUpHandler
{
    public Text? CallRobotButton;

    public void OnPointerUp(PointerEventData eventData)
    {
        if (CallRobotButton is not null) CallRobotButton.text = "1";
    }
}
