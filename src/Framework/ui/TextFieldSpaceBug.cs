using Engine;
using Engine.UI;

/// <summary>Keeps a text from breaking lines at spaces: every space it is given becomes a no-break space.</summary>
public class TextFieldSpaceBug : MonoBehaviour
{
    public const string space = " ";
    public const string no_breaking_space = "\u00A0";

    public Text? text;
    private Action? _onChange;

    private void Awake()
    {
        text = GetComponent<Text>();
        if (text is null) return;
        _onChange = OnTextChange;
        text.RegisterDirtyVerticesCallback(_onChange);
    }

    private void OnDestroy()
    {
        if (text is not null && _onChange is not null) text.UnregisterDirtyVerticesCallback(_onChange);
    }

    /// <summary>Replaces the spaces of the text; setting it dirties it again, and that pass finds none.</summary>
    public void OnTextChange()
    {
        if (text is null || !text.text.Contains(space, StringComparison.Ordinal)) return;
        text.text = text.text.Replace(space, no_breaking_space, StringComparison.Ordinal);
    }
}
