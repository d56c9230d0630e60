namespace Engine.UI;

/// <summary>Where one generated UTF-16 unit sits: pen position on its line's top and its advance.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}
