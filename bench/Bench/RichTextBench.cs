using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// A speech bubble of 120 characters with 3 icons, a shadow, an outline and a gradient over 20 characters each
/// and one underline. Mesh population of the rich text against a plain text of the same parsed string (goal: at
/// most 2 times, 0 bytes per population); setting a new text (fit and parse, then populate) against the plain
/// text's set and populate.
/// </summary>
[MemoryDiagnoser]
public class RichTextBench
{
    private static string Bubble(char letter)
    {
        string Run(int n) => new string(letter, n);
        return Run(10) + "<icon name=a size=24/>" + Run(10) + "<material=shadow c=#000000 x=1>" + Run(20) + "</material>"
            + "<icon name=b size=24/>" + "<material=outline c=#ffffff>" + Run(20) + "</material>" + Run(10)
            + "<material=gradient from=#ff0000 to=#0000ff>" + Run(20) + "</material>" + "<icon name=c size=24/>"
            + "<material=underline event=go args=1>" + Run(10) + "</material>" + Run(20);
    }

    private readonly string[] _values = [Bubble('a'), Bubble('b')];
    private readonly string[] _parsed = new string[2];
    private RichText _rich = null!;
    private Text _plain = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        UIScreen.SetSize(1920, 1080);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var font = new BenchFont();

        var bubble = new GameObject("Bubble", typeof(RectTransform));
        bubble.transform.SetParent(canvas.transform, false);
        bubble.SetActive(false);
        _rich = bubble.AddComponent<RichText>();
        _rich.fontMetrics = font;
        _rich.fontSize = 20;
        bubble.AddComponent<TextAdaption>().maxWidth = 400;
        bubble.SetActive(true);

        var plain = new GameObject("Plain", typeof(RectTransform));
        plain.transform.SetParent(canvas.transform, false);
        _plain = plain.AddComponent<Text>();
        _plain.fontMetrics = font;
        _plain.fontSize = 20;

        for (int i = 0; i < 2; i++)
        {
            _rich.text = _values[i];
            _parsed[i] = _rich.parsedText!;
        }
        ((RectTransform)plain.transform).sizeDelta = _rich.rectTransform.sizeDelta;
        _plain.text = _parsed[1];
        Canvas.ForceUpdateCanvases();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    private static void Populate(Graphic g)
    {
        g.SetVerticesDirty();
        g.Rebuild(CanvasUpdate.PreRender);
    }

    [Benchmark(Baseline = true)]
    public void PopulatePlainText() => Populate(_plain);

    [Benchmark]
    public void PopulateRichText() => Populate(_rich);

    [Benchmark]
    public void SetAndPopulatePlainText()
    {
        _flip ^= 1;
        _plain.text = _parsed[_flip];
        Populate(_plain);
    }

    [Benchmark]
    public void SetAndPopulateRichText()
    {
        _flip ^= 1;
        _rich.text = _values[_flip];
        Populate(_rich);
    }
}
