using Engine;
using Engine.UI;

namespace Tovrell;

public static partial class CommonUtil
{
    /// <summary>The largest width or height of a texture these helpers make or decode.</summary>
    public const int MaxTextureSide = 8192;

    // Sprites made from pictures on disk keep the pivot the game's layouts were built around.
    private static readonly Vector2 s_externalImagePivot = new(5f, 0.5f);

    /// <summary>
    /// A new texture of the given size in the source's format: each pixel takes the source's bilinear sample at
    /// that pixel's lower-left corner (x / width, y / height). The source is unchanged.
    /// </summary>
    /// <exception cref="ArgumentNullException">The source is missing.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A size lies outside 1 to 8192.</exception>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        ThrowIfMissing(source, nameof(source));
        CheckSide(targetWidth, nameof(targetWidth));
        CheckSide(targetHeight, nameof(targetHeight));
        var result = new Texture2D(targetWidth, targetHeight, source.format, mipChain: false);
        var pixels = new Color[targetWidth * targetHeight];
        for (int y = 0; y < targetHeight; y++)
        {
            float v = (float)y / targetHeight;
            for (int x = 0; x < targetWidth; x++)
                pixels[y * targetWidth + x] = source.GetPixelBilinear((float)x / targetWidth, v);
        }
        result.SetPixels(pixels);
        result.Apply();
        return result;
    }

    /// <summary>The texture encoded as JPEG at the engine's default quality, or as PNG; nothing is written to disk.</summary>
    /// <exception cref="ArgumentNullException">The texture is missing.</exception>
    public static byte[] LocalSaveTexture2D(Texture2D texture, bool isJPG)
    {
        ThrowIfMissing(texture, nameof(texture));
        return isJPG ? texture.EncodeToJPG() : texture.EncodeToPNG();
    }

    /// <summary>The texture encoded as JPEG at <paramref name="quality"/>.</summary>
    /// <exception cref="ArgumentNullException">The texture is missing.</exception>
    public static byte[] EncodeToJPG(Texture2D texture, int quality)
    {
        ThrowIfMissing(texture, nameof(texture));
        return texture.EncodeToJPG(quality);
    }

    /// <summary>Decodes PNG or JPEG bytes into the texture, which takes the picture's size.</summary>
    /// <exception cref="ArgumentNullException">The texture or the bytes are missing.</exception>
    /// <exception cref="InvalidDataException">The bytes are no PNG or JPEG, are damaged, or declare more than 8192 pixels a side; the texture is unchanged.</exception>
    public static void LoadImage(Texture2D texture, byte[] bytes)
    {
        ThrowIfMissing(texture, nameof(texture));
        ArgumentNullException.ThrowIfNull(bytes);
        DecodeInto(texture, bytes, "the bytes", nameof(LoadImage));
    }

    /// <summary>
    /// Shows the PNG or JPEG file at <paramref name="path"/> (under the persistent data or temporary cache folder,
    /// or registered by the host) in the UI image, as a sprite of the whole picture with the pivot (5, 0.5).
    /// </summary>
    /// <exception cref="ArgumentNullException">The image is missing.</exception>
    /// <exception cref="UnauthorizedAccessException">The path lies outside the folders scripts may read.</exception>
    /// <exception cref="InvalidDataException">The file is no PNG or JPEG or is too large; the image keeps its sprite.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static void LoadExternalImage(Image image, string path)
    {
        ThrowIfMissing(image, nameof(image));
        string file = ReadablePath(path, nameof(LoadExternalImage));
        ShowPicture(image, new Texture2D(300, 300), file, path, nameof(LoadExternalImage));
    }

    /// <summary>
    /// As <see cref="LoadExternalImage"/>, decoding into a readable, bilinear 32-bit texture first made at
    /// <paramref name="width"/> × <paramref name="height"/> (the picture's own size wins once decoded).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A size lies outside 1 to 8192.</exception>
    /// <inheritdoc cref="LoadExternalImage"/>
    public static void LoadExternalImageForWH(Image image, string path, int width, int height)
    {
        ThrowIfMissing(image, nameof(image));
        CheckSide(width, nameof(width));
        CheckSide(height, nameof(height));
        Debug.Log("LoadExternalImageForWH width = " + width + ",height = " + height);
        string file = ReadablePath(path, nameof(LoadExternalImageForWH));
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: false) { filterMode = FilterMode.Bilinear };
        ShowPicture(image, texture, file, path, nameof(LoadExternalImageForWH));
    }

    private static void ShowPicture(Image image, Texture2D texture, string file, string shownPath, string operation)
    {
        byte[] bytes = File.ReadAllBytes(file);
        texture.name = Path.GetFileName(file);
        DecodeInto(texture, bytes, $"\"{shownPath}\"", operation);
        image.sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), s_externalImagePivot);
    }

    // The header is read first so that a picture declaring a huge size is refused before anything is allocated.
    private static void DecodeInto(Texture2D texture, byte[] bytes, string what, string operation)
    {
        if (!Texture2D.TryReadImageSize(bytes, out int width, out int height))
            throw new InvalidDataException($"{operation}: {what} is not a PNG or JPEG image.");
        if (width > MaxTextureSide || height > MaxTextureSide)
            throw new InvalidDataException($"{operation}: {what} is {width} x {height} pixels; pictures of more than {MaxTextureSide} pixels a side are refused.");
        if (!texture.LoadImage(bytes))
            throw new InvalidDataException($"{operation}: {what} is a damaged PNG or JPEG image.");
    }

    private static void CheckSide(int value, string name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(value, 1, name);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxTextureSide, name);
    }
}
