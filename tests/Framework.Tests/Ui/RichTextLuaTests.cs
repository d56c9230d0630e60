/*
 * Drives a rich-text bubble from a Lua script and checks in C# what the script's handlers logged.
 * The C# half builds the object and publishes it as a Lua global; the script then adds the fitter,
 * sets the hooks and assigns the text last. A forced canvas update produces the underline's click
 * area, which the simulated clicks need.
 */
using Engine;
using Engine.Tests.UI;
using Engine.UI;
using Framework.Tests.Lua;

namespace Framework.Tests.Ui;

/// <summary>A bubble driven from Lua as the demo's gallery does: its hooks are Lua functions.</summary>
public class RichTextLuaTests : LuaHostTest
{
    [Fact]
    public void ClickOnTheUnderlineReachesLuasHandlerWithTheTagsEventAndArgs()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("Bubble", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        go.SetActive(false);
        var text = go.AddComponent<RichText>();
        text.fontMetrics = FixedAdvanceFont.Instance;
        text.fontSize = 20;
        go.SetActive(true);
        Env.SetGlobal("bubble", text);
        Lua("""
            log = {}
            bubble.gameObject:SetActive(false)
            local fit = bubble.gameObject:AddComponent(CS.TextAdaption)
            fit.maxWidth = 300
            bubble.gameObject:SetActive(true)
            bubble.clickHandler = function(name, args) table.insert(log, name .. ":" .. args) end
            bubble.onClickedDelegate = function() table.insert(log, "elsewhere") end
            bubble.loadDelegate = function(name, type, go) table.insert(log, "load " .. name) end
            bubble.text = "go <material=underline event=open args=quest_7>here</material>"
            """);
        Canvas.ForceUpdateCanvases();
        RichText.Event area = Assert.Single(text.underlineEvents);

        text.ClickAt(new Vector2(area.rect.x + 2, area.rect.y + 2));
        // This point lies outside the underline's area, so the fallback hook logs instead of the
        // click handler; the load hook stays silent because the text has no icon.
        text.ClickAt(new Vector2(-50, 50));
        Assert.Equal(["open:quest_7", "elsewhere"], LogLines());
        var bad = Assert.Throws<LuaBridge.LuaScriptException>(() => Lua("bubble.text = '<icon name=a size=big/>'"));
        Assert.Contains("<icon name=a size=big/>", bad.Message);
        // The rejected assignment left the earlier text in place, its space outside the tag turned
        // into U+00A0 and those inside the tag kept.
        Assert.Equal("go\u00A0<material=underline event=open args=quest_7>here</material>", text.text);
    }
}
