namespace Engine.UI;

/// <summary>Sprites a selectable's image shows in its states (none keeps the normal sprite).</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}
