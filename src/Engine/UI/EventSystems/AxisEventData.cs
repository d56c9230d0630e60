namespace Engine.EventSystems;

/// <summary>Data of a navigation move: the raw vector and the direction it resolves to.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 moveVector { get; set; }
    public MoveDirection moveDir { get; set; }
}
