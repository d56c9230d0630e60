namespace Engine.UI;

/// <summary>A component that can refuse raycasts at some screen points for the graphics at and below it.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}
