namespace Engine.Rendering;

/// <summary>
/// What a drawing host (the window) offers the engine beyond drawing each frame. Headless there is none and
/// the engine's CPU paths stand in (see <see cref="Graphics.device"/>).
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Draws one camera now into its target texture (read back into the texture's pixels) or the screen.</summary>
    void RenderCamera(Camera camera);

    /// <summary>Reads screen pixels of <paramref name="area"/> (from the bottom-left, bottom row first) into <paramref name="into"/>; false when it cannot.</summary>
    bool ReadScreen(RectInt area, Span<Color32> into);

    /// <summary>Draws a texture over the whole screen, through a material pass when given.</summary>
    void BlitToScreen(Texture source, Material? material, int pass);
}
