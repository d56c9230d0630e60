namespace Engine.Desktop;

/// <summary>
/// Something the window host draws every frame, between clearing the window and presenting it.
/// Drawers run in ascending <see cref="Order"/>: the 3D scene at 0, the UI at 100.
/// </summary>
public interface IFrameDrawer
{
    /// <summary>Place in the drawing order; lower draws first (further back).</summary>
    int Order { get; }

    /// <summary>Draws this frame's part. Runs on the main thread with the window's drawing open.</summary>
    void Draw(DrawContext context);
}
