namespace Engine.Rendering;

/// <summary>
/// One image pass of a blit shader over a whole picture: it writes every pixel of <paramref name="dest"/> from
/// <paramref name="source"/> (which "_MainTex" of <paramref name="material"/> also holds). Passes that read their
/// material's properties once per picture and shade rows with <see cref="ImageRows.For{TState}"/> are far
/// cheaper than a <see cref="BlitPass"/> called per pixel. The source is never the destination.
/// </summary>
public delegate void ImagePass(Material material, Texture source, RenderTexture dest);
