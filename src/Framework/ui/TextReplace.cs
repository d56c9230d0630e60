using Engine;
using Tovrell;

/// <summary>Fills its texts with localised strings when it wakes, then removes itself.</summary>
public class TextReplace : MonoBehaviour
{
    public TextData[]? textData;

    private void Awake()
    {
        OnAwake();
        Destroy(this);
    }

    /// <summary>Gives every entry's text the localised string of its key, in order.</summary>
    public void OnAwake()
    {
        if (textData is null) return;
        Strings strings = Strings.Instance;
        foreach (TextData data in textData)
        {
            if (data?.component is { } text && text) text.text = strings.Get(data.key);
        }
    }
}
