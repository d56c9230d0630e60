using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>Types a text out, one character (UTF-16 unit) per <see cref="showTime"/>, at most one a frame.</summary>
public class TextShow : MonoBehaviour
{
    public float showTime = 0.1f;
    /// <summary>Called when a shown text is complete.</summary>
    public Action? ShowEnd { get; set; }
    public Text? textComponent;
    public string textContent = string.Empty;
    public float timer;
    public int currentIndex;
    public bool isShow;

    private void Start() => textComponent = GetComponent<Text>();

    /// <summary>
    /// Shows <paramref name="content"/>: typed out when <paramref name="showAni"/> (then <paramref name="endAction"/>
    /// is called at the end), else at once (without calling it).
    /// </summary>
    public void ShowText(string content, bool showAni, float showTime, Action? endAction)
    {
        if (textComponent is null || !textComponent) textComponent = GetComponent<Text>();
        this.showTime = showTime;
        ShowEnd = endAction;
        content ??= string.Empty;
        if (!showAni)
        {
            textContent = content;
            if (textComponent is not null) textComponent.text = content;
            return;
        }
        Reset();
        textContent = content;
        isShow = true;
    }

    /// <summary>Shows the whole text at once, stops typing and calls <see cref="ShowEnd"/>.</summary>
    public void ShowTextEnd()
    {
        if (textComponent is not null && textComponent) textComponent.text = textContent;
        isShow = false;
        Reset();
        ShowEnd?.Invoke();
    }

    public void Reset()
    {
        textContent = string.Empty;
        timer = 0f;
        currentIndex = 0;
    }

    private void Update()
    {
        if (!isShow) return;
        timer += Time.deltaTime;
        if (timer < showTime) return;
        timer = 0f;
        // An empty content has no character to add: it completes at once.
        if (currentIndex < textContent.Length) currentIndex++;
        if (textComponent is not null && textComponent) textComponent.text = textContent[..currentIndex];
        if (currentIndex < textContent.Length) return;
        isShow = false;
        Reset();
        ShowEnd?.Invoke();
    }
}
