using Engine;
using Engine.Tests.UI;
using Engine.UI;
using Framework.Tests.Core;

namespace Framework.Tests.Ui;

/// <summary>
/// A fresh engine with an 800×600 screen and a canvas, and speech bubbles on it: a <see cref="RichText"/> at
/// font size 20 of the fixed-advance font (Latin letters 10 wide, boxes 4 below to 16 above the baseline) with
/// its <see cref="TextAdaption"/>, pivot at the top left.
/// </summary>
public abstract class BubbleTest : CoreTest
{
    protected readonly Canvas Canvas;

    protected BubbleTest()
    {
        Screen.SetSize(800, 600);
        UIScreen.SetSize(800, 600);
        var go = new GameObject("Canvas", typeof(RectTransform));
        Canvas = go.AddComponent<Canvas>();
    }

    protected RichText MakeBubble(float maxWidth = 230f, string name = "Bubble", Action<TextAdaption>? edit = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        var rt = (RectTransform)go.transform;
        rt.SetParent(Canvas.transform, false);
        rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = new Vector2(maxWidth, 100f);
        var text = go.AddComponent<RichText>();
        text.fontMetrics = FixedAdvanceFont.Instance;
        text.fontSize = 20;
        var fit = go.AddComponent<TextAdaption>();
        fit.maxWidth = maxWidth;
        edit?.Invoke(fit);
        go.SetActive(true);
        return text;
    }

    protected static string Quad(string h, string w) =>
        $"<color=#00000000><quad size={h} x={w} y={h} width={w} height={h}/></color>";
}
