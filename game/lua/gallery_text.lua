-- The gallery's Text page: a speech bubble whose rich text carries the badge as an inline icon, an outline, a
-- gradient and a clickable underline (the page shows the last event it reported), a line typed out character by
-- character, and a vertical text. Once laid out it logs its rectangles ("gallery/text rect NAME x y w h", screen
-- pixels from the top left) for the window test.
local E = CS.Engine
local RM = CS.Tovrell.ResourceManager

local BUBBLE = "你好！<icon name=badge type=badge size=32/> 这段文字有<material=outline c=#ffa020 x=1.5 y=1.5>描边</material>、"
    .. "<material=gradient from=#ff3030 to=#3050ff>渐变的颜色</material>，还有一个可以点击的"
    .. "<material=underline c=#1e6ee6 h=3 event=open args=quest_7>链接</material>。"
local TYPED = "这一行字会一个一个地打出来……"

local page = { name = "text", title = "Text" }
local bubble, eventLabel, typed, frames, logged, typedDone

function page.build(content, gallery)
    local template = RM.LoadAsset("assets/demo", "assets/prefabs/demo/gallery_text.prefab", E.GameObject)
    local go = E.Object.Instantiate(template, content, false)
    local t = go.transform
    eventLabel = t:Find("Event"):GetComponent(E.UI.Text)
    eventLabel.text = "点击下划线的链接"

    -- The bubble gets its text and fitter while switched off, so the fitter measures the background as authored.
    local bubbleGo = t:Find("Bubble").gameObject
    bubbleGo:SetActive(false)
    bubble = bubbleGo:AddComponent(CS.RichText)
    bubble.font = gallery.font
    bubble.fontSize = 24
    bubble.color = E.Color(0.16, 0.16, 0.22, 1)
    bubble.iconPool = gallery.pool
    local fit = bubbleGo:AddComponent(CS.TextAdaption)
    fit.maxWidth = 380
    fit.bgImage = t:Find("BubbleBg").gameObject
    bubbleGo:SetActive(true)
    bubble.clickHandler = function(name, args)
        eventLabel.text = "事件 " .. name .. " · 参数 " .. args
        E.Debug.Log("gallery/text clicked " .. name .. " " .. args)
    end
    bubble.text = BUBBLE

    typed = t:Find("Typed").gameObject:AddComponent(CS.Tovrell.TextShow)
    typedDone = false
    typed:ShowText(TYPED, true, 0.08, function() typedDone = true end)

    local vertical = t:Find("Vertical"):GetComponent(E.UI.Text)
    vertical.gameObject:AddComponent(CS.Tovrell.TextVertical)
    vertical.text = "竖排文字\n第二列"

    frames, logged = 0, false
    return go
end

local function logRects()
    local G = require("gallery")
    E.Debug.Log("gallery/text rect background " .. G.screenRect(bubble.textAdaption.bgImage.transform))
    E.Debug.Log("gallery/text rect page " .. G.screenRect(bubble.transform.parent.parent))
    local icon = bubble.icons.Count > 0 and bubble.icons[0] or nil
    if icon ~= nil and icon.trans ~= nil then E.Debug.Log("gallery/text rect icon " .. G.screenRect(icon.trans)) end
    if bubble.underlines.Count > 0 and bubble.underlines[0].trans ~= nil then
        E.Debug.Log("gallery/text rect underline " .. G.screenRect(bubble.underlines[0].trans))
    end
end

function page.update()
    frames = frames + 1
    -- The icons and the underline image are placed in the frame after the mesh is built.
    if not logged and frames == 10 then
        logged = true
        logRects()
    end
    if typedDone and frames % 120 == 0 then
        typedDone = false
        typed:ShowText(TYPED, true, 0.08, function() typedDone = true end)
    end
end

return page
