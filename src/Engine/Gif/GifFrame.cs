namespace Engine;

/// <summary>One picture of an animated GIF: the whole canvas as it shows at that moment, and how long it shows.</summary>
/// <param name="texture">The canvas (the GIF's logical screen size), bottom row first like every texture.</param>
/// <param name="delay">Seconds the frame shows before the next one.</param>
public readonly record struct GifFrame(Texture2D texture, float delay);
