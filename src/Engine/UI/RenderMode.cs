namespace Engine.UI;

/// <summary>How a root canvas is placed on the screen.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Drawn by a UI camera at a distance in front of it; laid out in screen pixels like the overlay.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>A rectangle in the world, placed by its own transform.</summary>
    WorldSpace = 2,
}
