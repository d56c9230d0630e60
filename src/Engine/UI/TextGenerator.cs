namespace Engine.UI;

/// <summary>
/// Lays a string out into lines and quads. Works in pixels (local units × scale factor), relative to the
/// pivot of the generation rectangle.
/// </summary>
/// <remarks>
/// Invariant that effects and inline icons rely on: every UTF-16 unit of every generated line owns exactly
/// four consecutive vertices, in the order top-left, top-right, bottom-right, bottom-left, so unit i owns
/// vertices 4i..4i+3. Mark-up, spaces, line breaks and the low half of a surrogate pair get degenerate
/// quads at the pen position on the baseline. Units on lines cut by the rectangle get no vertices.
/// The result is cached: populating again with the same string and settings does nothing.
/// </remarks>
public sealed class TextGenerator
{
    private readonly List<UIVertex> _verts;
    private readonly List<UICharInfo> _characters;
    private readonly List<UILineInfo> _lines;
    private readonly TextLayout _layout = new();
    private string? _lastString;
    private TextGenerationSettings _lastSettings;
    private bool _hasGenerated;

    public TextGenerator() : this(50) { }

    /// <summary>Makes a generator with room for <paramref name="initialCapacity"/> characters.</summary>
    public TextGenerator(int initialCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        _verts = new List<UIVertex>(initialCapacity * 4);
        _characters = new List<UICharInfo>(initialCapacity);
        _lines = new List<UILineInfo>(4);
    }

    /// <summary>Vertices of the last generation, four per UTF-16 unit of the visible lines.</summary>
    public IList<UIVertex> verts => _verts;
    /// <summary>Placement of each UTF-16 unit of the visible lines.</summary>
    public IList<UICharInfo> characters => _characters;
    /// <summary>The visible lines, top to bottom.</summary>
    public IList<UILineInfo> lines => _lines;

    public int vertexCount => _verts.Count;
    /// <summary>Length of the generated string in UTF-16 units.</summary>
    public int characterCount { get; private set; }
    /// <summary>Number of UTF-16 units on the visible lines (those that own vertices).</summary>
    public int characterCountVisible => _verts.Count / 4;
    public int lineCount => _lines.Count;
    /// <summary>Font size chosen by best fit, or the settings' size.</summary>
    public int fontSizeUsedForBestFit { get; private set; }
    /// <summary>The generation rectangle in pixels, relative to its pivot.</summary>
    public Rect rectExtents { get; private set; }

    /// <summary>Forgets the cached result so that the next populate generates again.</summary>
    public void Invalidate() => _hasGenerated = false;

    /// <summary>Generates <paramref name="str"/> with <paramref name="settings"/> unless that is what was last generated.</summary>
    /// <returns>True when a font was given (the result is valid).</returns>
    public bool Populate(string? str, TextGenerationSettings settings) => Populate(str, settings, null);

    /// <summary>As <see cref="Populate(string?, TextGenerationSettings)"/>; <paramref name="context"/> names the caller in diagnostics.</summary>
    public bool Populate(string? str, TextGenerationSettings settings, object? context)
    {
        str ??= string.Empty;
        if (_hasGenerated && string.Equals(str, _lastString, StringComparison.Ordinal) && settings.Equals(_lastSettings))
            return settings.font is not null;
        _lastString = str;
        _lastSettings = settings;
        _hasGenerated = true;
        return Generate(str, settings);
    }

    /// <summary>As <see cref="Populate(string?, TextGenerationSettings, object?)"/>; without a font it logs a warning naming <paramref name="context"/>.</summary>
    public bool PopulateWithErrors(string? str, TextGenerationSettings settings, object? context)
    {
        bool ok = Populate(str, settings, context);
        if (!ok) UILog.Warning($"Text generation needs a font ({(context as Object)?.name ?? "text"}).", context as Object);
        return ok;
    }

    /// <summary>Width the text needs on one line per paragraph, in local units.</summary>
    public float GetPreferredWidth(string? str, TextGenerationSettings settings)
    {
        if (settings.font is null) return 0f;
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        _layout.Measure(str ?? string.Empty, settings, settings.fontSize, out float width, out _);
        return width / Scale(settings);
    }

    /// <summary>Height the text needs when wrapped to the settings' width, in local units.</summary>
    public float GetPreferredHeight(string? str, TextGenerationSettings settings)
    {
        if (settings.font is null) return 0f;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        _layout.Measure(str ?? string.Empty, settings, settings.fontSize, out _, out float height);
        return height / Scale(settings);
    }

    /// <summary>Copies the vertices into <paramref name="destination"/>.</summary>
    public void GetVertices(List<UIVertex> destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        destination.Clear();
        destination.AddRange(_verts);
    }

    private static float Scale(in TextGenerationSettings s) => s.scaleFactor > 0f ? s.scaleFactor : 1f;

    private bool Generate(string str, TextGenerationSettings settings)
    {
        _verts.Clear();
        _characters.Clear();
        _lines.Clear();
        characterCount = str.Length;
        float scale = Scale(settings);
        Vector2 extents = new(settings.generationExtents.x * scale, settings.generationExtents.y * scale);
        rectExtents = new Rect(-settings.pivot.x * extents.x, -settings.pivot.y * extents.y, extents.x, extents.y);
        fontSizeUsedForBestFit = settings.fontSize;
        if (settings.font is null) return false;

        int size = settings.fontSize;
        if (settings.resizeTextForBestFit) size = _layout.FindBestFit(str, settings);
        fontSizeUsedForBestFit = size;
        _layout.Emit(str, settings, size, _verts, _characters, _lines);
        return true;
    }
}
