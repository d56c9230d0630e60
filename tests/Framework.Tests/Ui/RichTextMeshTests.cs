/*
 * Checks what a rich-text bubble produces once the canvas has populated it: effect vertices,
 * underline segments, click areas and pooled child objects. Most tests go through Shown, which
 * sets the text and forces a canvas update, because the mesh, underlines and rects are read after
 * that pass. The pool test steps frames instead and follows icon and underline objects from the
 * pool to the bubble and back. Vertex positions are found by counting characters, tags included,
 * at four vertices each.
 */
using Engine;
using Engine.UI;

namespace Framework.Tests.Ui;

public class RichTextMeshTests : BubbleTest
{
    private static GameObject UiTemplate(string name, bool image) => GameObject.CreateTemplate(name, go =>
    {
        go.AddComponent<RectTransform>();
        if (image) go.AddComponent<Image>();
    });

    /// <summary>
    /// The object stays inactive until its entries are filled, so the pool wakes with both
    /// templates present. An icon's type key picks the entry, here "badge"; underline images come
    /// from the entry named UnderlineTemplate.
    /// </summary>
    private static ObjectPool MakePool()
    {
        var go = new GameObject("Icons");
        go.SetActive(false);
        var pool = go.AddComponent<ObjectPool>();
        pool.entries.Add(new ObjectPoolEntry { name = "badge", template = UiTemplate("badge", image: false) });
        pool.entries.Add(new ObjectPoolEntry { name = RichText.UnderlineTemplate, template = UiTemplate(RichText.UnderlineTemplate, image: true) });
        go.SetActive(true);
        return pool;
    }

    /// <summary>
    /// The default width of 1000 keeps these short texts on one line, so a test that needs a wrap
    /// passes its own.
    /// </summary>
    private RichText Shown(string value, float maxWidth = 1000f)
    {
        RichText t = MakeBubble(maxWidth);
        t.text = value;
        Canvas.ForceUpdateCanvases();
        return t;
    }

    [Fact]
    public void ShadowMovesAndTintsTheRangeAndAppendsTheCharactersOnTop()
    {
        RichText t = Shown("<material=shadow c=#ff0000 x=2>ab</material>");
        // The opening tag is 31 characters long, so "a" is character 31 and its vertices start at
        // 4 × 31 = 124. The effect's extra vertices start at plain, after those of the whole
        // parsed text.
        int plain = 4 * t.parsedText!.Length, a = 4 * 31;
        Assert.Equal(plain + 8, t.meshVertices.Count);
        Vector3 original = t.meshVertices[plain].position;
        // The vertices in the range become the shadow, and the appended ones are the readable
        // characters. Later vertices draw on top, which is why the originals are the ones
        // appended. The -1 is the default y, as the tag gives only x.
        Assert.Equal(original + new Vector3(2, -1, 0), t.meshVertices[a].position);
        Assert.Equal(new Color32(255, 0, 0, 255), t.meshVertices[a].color);
        Assert.Equal(new Color32(255, 255, 255, 255), t.meshVertices[plain].color);
        // The generator's own list keeps what it laid out.
        Assert.Equal(plain, t.cachedTextGenerator.vertexCount);
        Assert.Equal(original, t.cachedTextGenerator.verts[a].position);
    }

    [Fact]
    public void OutlineAppendsFourTintedCopiesThenTheCharacters()
    {
        RichText t = Shown("<material=outline c=#00ff0080 x=1 y=2>ab</material>");
        int plain = 4 * t.parsedText!.Length, a = 4 * 38;
        // Five blocks of 8 vertices (two characters) follow the plain ones: four offset copies,
        // then the characters again. Copy k starts at plain + 8k and the characters at plain + 32.
        Assert.Equal(plain + 5 * 8, t.meshVertices.Count);
        Vector3 p = t.meshVertices[a].position;
        Vector3[] offsets = [new(-1, -2, 0), new(-1, 2, 0), new(1, -2, 0), new(1, 2, 0)];
        for (int k = 0; k < 4; k++)
        {
            UIVertex copy = t.meshVertices[plain + 8 * k];
            Assert.Equal(p + offsets[k], copy.position);
            Assert.Equal(new Color32(0, 255, 0, 128), copy.color);
        }
        Assert.Equal(t.meshVertices[a], t.meshVertices[plain + 32]);
    }

    [Theory]
    [InlineData("<material=gradient from=#ff0000 to=#0000ff>a</material>", 255, 0, 0, 0, 0, 255)]
    [InlineData("<material=gradient from=#ff0000 to=#0000ff y=1>a</material>", 0, 0, 255, 255, 0, 0)]
    [InlineData("<material=gradient from=#ff0000 to=#0000ff x=0 y=0>a</material>", 255, 0, 0, 255, 0, 0)]
    public void GradientRunsFromTopToBottomAndAZeroSpanGivesFrom(string value, byte tr, byte tg, byte tb, byte br, byte bg, byte bb)
    {
        RichText t = Shown(value);
        int a = value.IndexOf('>') + 1;
        // The gradient recolours vertices in place and appends none. Vertex 0 of a character is on
        // its top edge and vertex 3 on its bottom edge.
        Assert.Equal(4 * t.parsedText!.Length, t.meshVertices.Count);
        Assert.Equal(new Color32(tr, tg, tb, 255), t.meshVertices[4 * a].color);
        Assert.Equal(new Color32(br, bg, bb, 255), t.meshVertices[4 * a + 3].color);
    }

    [Fact]
    public void UnderlineAcrossAWrapGivesASegmentAndAClickAreaPerLine()
    {
        // 8 letters of 10 in a 50 wide bubble: five on the first line, three on the second.
        RichText t = Shown("<material=underline event=go args=1>aaaaaaaa</material>", maxWidth: 50f);
        Assert.Equal(2, t.cachedTextGenerator.lineCount);
        Assert.Equal(2, t.underlines.Count);
        // Without an h key the line is 1.5 thick. The click areas below take the full 20 of the
        // line height instead, with y at the bottom edge: the first line spans -20 to 0, the
        // second -40 to -20.
        Assert.Equal([new Vector2(50, 1.5f), new Vector2(30, 1.5f)], t.underlines.Select(u => u.size));
        Assert.Equal([new Rect(0, -20, 50, 20), new Rect(0, -40, 30, 20)], t.underlineEvents.Select(e => e.rect));
        Assert.All(t.underlineEvents, e => Assert.Equal(("go", "1"), (e.name, e.args)));
        // The text's colour stands for the default white.
        t.color = new Color(0, 0, 1, 1);
        Canvas.ForceUpdateCanvases();
        Assert.All(t.underlines, u => Assert.Equal(new Color(0, 0, 1, 1), u.color));
    }

    [Fact]
    public void UnderlineWithoutEventDrawsButIsNoClickArea()
    {
        // The x before the tag adds nothing to the width: 20 is two letters of 10.
        RichText t = Shown("x<material=underline c=#ff0000 h=3>ab</material>");
        UnderlineInfoAssert(Assert.Single(t.underlines), new Vector2(20, 3), new Color(1, 0, 0, 1));
        Assert.Empty(t.underlineEvents);
    }

    private static void UnderlineInfoAssert(RichText.UnderlineInfo u, Vector2 size, Color color) => Assert.Equal((size, color), (u.size, u.color));

    [Fact]
    public void ClicksGoToIconsThenUnderlinesElseTheClickedHook()
    {
        // The icon sits inside the underlined range, so a single point can hit both and one click
        // calls the handler twice, icon first. onClickedDelegate runs when neither was hit.
        RichText t = Shown("<material=underline event=line args=L><icon name=i event=icon args=I size=20/>ab</material>");
        var calls = new List<string>();
        t.clickHandler = (name, args) => calls.Add(name + ":" + args);
        int plain = 0;
        t.onClickedDelegate = () => plain++;
        Rect icon = t.iconEvents[0].rect;
        Rect line = t.underlineEvents[0].rect;
        var both = new Vector2(line.x + 1, line.y + 1);
        // Guards the test's own setup: were the point to miss the icon, the order checked below
        // would prove nothing. The distance is measured from the rect's x and y to either side.
        Assert.True(Math.Abs(both.x - icon.x) <= icon.width && Math.Abs(both.y - icon.y) <= icon.height, "the point hits the icon");

        t.ClickAt(both);
        Assert.Equal(["icon:I", "line:L"], calls);
        Assert.Equal(0, plain);

        calls.Clear();
        t.ClickAt(new Vector2(500, 500));
        Assert.Empty(calls);
        Assert.Equal(1, plain);
    }

    [Fact]
    public void IconsAndUnderlineImagesComeFromThePoolAndGoBackToIt()
    {
        ObjectPool pool = MakePool();
        RichText t = MakeBubble(1000f);
        t.iconPool = pool;
        var loaded = new List<string>();
        // Records whether the object already hangs under the bubble when the hook runs, so a
        // loader can rely on its parent.
        t.loadDelegate = (name, type, go) => loaded.Add($"{name}/{type}/{go.transform.parent == t.transform}");
        t.text = "a<icon name=star type=badge size=24/><material=underline>bc</material>";
        Step(2);
        Assert.Equal(["star/badge/True"], loaded);
        RichText.IconInfo icon = t.icons[0];
        Assert.Equal(new Vector2(24, 24), icon.trans!.sizeDelta);
        Assert.True(icon.isInRange);
        GameObject line = t.underlines[0].trans!.gameObject;
        // The line image takes no raycasts; clicks on it are resolved through underlineEvents.
        Assert.False(line.GetComponent<Image>()!.raycastTarget);

        // Populating again replaces the underline image instead of piling new ones up.
        t.SetVerticesDirty();
        Step(2);
        // One icon and one underline image. An idle count of 0 shows that repopulating left no
        // spare object in the pool.
        Assert.Equal(2, t.transform.childCount);
        Assert.Equal(0, pool.idleCount);

        // A new text hands the old objects back before the fitter clears the rest.
        GameObject iconObject = icon.trans.gameObject;
        t.text = "plain";
        Step();
        // An engine object converts to false once destroyed, so this tells a returned icon from
        // one the fitter destroyed with the other children.
        Assert.True(iconObject, "a pooled icon is not destroyed");
        Assert.False(pool.IsSpawned(iconObject));
        Assert.Equal(0, t.transform.childCount);

        t.text = "<icon name=again type=badge/>";
        Step(2);
        // The same instance proves reuse: the pool handed out the returned object instead of
        // cloning the template again.
        Assert.Same(iconObject, t.icons[0].trans!.gameObject);
        // The fitter destroys no children for an empty text, so the return to the pool has to
        // happen on this path as well.
        t.text = "";
        Step();
        Assert.False(pool.IsSpawned(iconObject), "the empty text hands its icons back too");
        Assert.Equal(0, t.transform.childCount);
    }
}
