namespace Engine.UI;

/// <summary>How a root canvas is placed on the screen.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Drawn by its camera at a distance in front of it, covering that camera's view; an overlay canvas without a camera.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>A rectangle in the world, placed by its own transform.</summary>
    WorldSpace = 2,
}
