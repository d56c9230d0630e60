namespace Tovrell;

/// <summary>The portrait reference screen the screens are laid out for.</summary>
public static class GameDefine
{
    public static readonly int DefaultScreenWidth = 640;
    public static readonly int DefaultScreenHeight = 1136;
}
