namespace Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>There is no sky here: treated as <see cref="SolidColor"/>.</summary>
    Skybox = 1,
    /// <summary>Colour and depth are cleared to the background colour.</summary>
    SolidColor = 2,
    /// <summary>Same as <see cref="SolidColor"/>.</summary>
    Color = 2,
    /// <summary>Only depth is cleared, so the camera draws over what earlier cameras drew.</summary>
    Depth = 3,
    /// <summary>Nothing is cleared.</summary>
    Nothing = 4,
}
