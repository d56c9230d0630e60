using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>Fills a text and a dropdown's options with localised strings when it wakes.</summary>
public class TextHelper : MonoBehaviour
{
    public Text? text;
    public string textKey = string.Empty;
    public Dropdown? dropDown;
    public List<string>? dropDownKeys = new();

    private void Awake()
    {
        Strings strings = Strings.Instance;
        if (dropDown is not null && dropDown && dropDownKeys is not null)
        {
            dropDown.ClearOptions();
            var options = new List<string>(dropDownKeys.Count);
            foreach (string key in dropDownKeys) options.Add(strings.Get(key));
            dropDown.AddOptions(options);
            // With no key there is no first option to caption.
            if (dropDownKeys.Count > 0 && dropDown.captionText is { } caption) caption.text = strings.Get(dropDownKeys[0]);
        }
        if (text is not null && text && !string.IsNullOrEmpty(textKey)) text.text = strings.Get(textKey);
    }
}
