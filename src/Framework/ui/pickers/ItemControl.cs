using Engine;
using Engine.UI;

/// <summary>The label of a <see cref="ScrollRectControl"/> row.</summary>
public class ItemControl : MonoBehaviour
{
    public Text? labText;

    public void setItem(string str)
    {
        labText = GetComponentInChildren<Text>(includeInactive: true);
        if (labText != null) labText.text = str;
    }
}
