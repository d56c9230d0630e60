namespace Engine.Rendering;

/// <summary>
/// One image pass of a blit shader: the colour of the destination pixel at <paramref name="uv"/> (0..1 from
/// the bottom-left), given the material (whose "_MainTex" is the blit's source) and the source itself.
/// Sample textures with <see cref="TextureSampler.Sample(Texture, Vector2)"/>.
/// </summary>
public delegate Color BlitPass(Material material, Texture source, Vector2 uv);
