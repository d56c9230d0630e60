-- The widget gallery: a "Widgets" button (and the key G) on the start screen opens a full-screen frame with a
-- tab per page. A page is a module listed in PAGES that returns { name =, title =, build = function(content, gallery)
-- ... end, update = function() ... end (optional, while shown), always = function() ... end (optional, every frame) };
-- build puts the page's objects under content. The preference
-- "demo.screen" = "gallery/<name>" opens a page at start, so runs can show one without input. G clicks "Widgets"
-- (its click sound included) while the frame is closed, and closes the frame while it is open.
local E = CS.Engine
local RM = CS.Tovrell.ResourceManager

local PAGES = { "gallery_text", "gallery_list", "gallery_media", "gallery_device", "gallery_camera", "gallery_sound", "gallery_pickers", "gallery_effects", "gallery_loops", "gallery_pb", "gallery_json" }

local G = { pages = {}, current = nil }
local root, frame, tabs, content, title, widgets
local built = {}   -- page name -> its root object

local function loadTemplate(path)
    return RM.LoadAsset("assets/demo", path, E.GameObject)
end

G.font = nil
G.pool = nil

-- A page that reports lines of text: each line goes to the log as "gallery/<name> ..." (tests read them) and
-- the page shows them all.
function G.report(content, name, title, lines)
    local go = E.GameObject(title)
    local rect = go:AddComponent(E.UI.RectTransform)
    rect:SetParent(content, false)
    rect.sizeDelta = E.Vector2(1160, 420)
    rect.anchoredPosition = E.Vector2(0, 0)
    local text = go:AddComponent(E.UI.Text)
    text.font = G.font
    text.fontSize = 20
    text.raycastTarget = false
    for _, line in ipairs(lines) do E.Debug.Log("gallery/" .. name .. " " .. line) end
    text.text = table.concat(lines, "\n\n")
    return go
end

local function makeTab(page, index)
    local go = E.GameObject("Tab " .. page.name)
    local rect = go:AddComponent(E.UI.RectTransform)
    rect:SetParent(tabs, false)
    rect.anchorMin = E.Vector2(0, 0.5)
    rect.anchorMax = E.Vector2(0, 0.5)
    rect.pivot = E.Vector2(0, 0.5)
    rect.sizeDelta = E.Vector2(92, 36)
    -- eleven tabs a row (220 + 11 × 96 pixels), further rows below, so the tab bar never runs off a 1280-pixel screen
    rect.anchoredPosition = E.Vector2(((index - 1) % 11) * 96, -math.floor((index - 1) / 11) * 40)
    local image = go:AddComponent(E.UI.Image)
    image.color = E.Color(0.25, 0.3, 0.42, 1)
    local button = go:AddComponent(E.UI.Button)
    button.onClick:AddListener(function() G.open(page.name) end)
    local labelGo = E.GameObject("Label")
    local labelRect = labelGo:AddComponent(E.UI.RectTransform)
    labelRect:SetParent(rect, false)
    labelRect.sizeDelta = E.Vector2(92, 36)
    labelRect.anchoredPosition = E.Vector2(0, 0)
    local label = labelGo:AddComponent(E.UI.Text)
    label.font = G.font
    label.fontSize = 20
    label.alignment = E.UI.TextAnchor.MiddleCenter
    label.raycastTarget = false
    label.text = page.title
end

function G.setup()
    if root ~= nil then return end
    root = E.Object.Instantiate(loadTemplate("assets/prefabs/demo/gallery.prefab"))
    E.Object.DontDestroyOnLoad(root)
    G.font = RM.LoadAsset("assets/fonts/default", "assets/fonts/wqy-microhei.ttc", E.Font)
    G.pool = E.ObjectPools.Get("GalleryIcons")
    frame = root.transform:Find("Frame").gameObject
    tabs = root.transform:Find("Frame/Tabs")
    content = root.transform:Find("Frame/Content")
    title = root.transform:Find("Frame/Title"):GetComponent(E.UI.Text)
    widgets = root.transform:Find("Widgets"):GetComponent(E.UI.Button)
    widgets.onClick:AddListener(function()
        E.Debug.Log("gallery: Widgets clicked at frame " .. E.Time.frameCount)
        G.open(G.pages[1].name)
    end)
    for i, module in ipairs(PAGES) do
        local page = require(module)
        G.pages[i] = page
        makeTab(page, i)
    end
    local screen = E.PlayerPrefs.GetString("demo.screen", "")
    local name = string.match(screen, "^gallery/(.+)$")
    if name ~= nil then G.open(name) end
end

function G.find(name)
    for _, page in ipairs(G.pages) do
        if page.name == name then return page end
    end
    return nil
end

-- Shows the page named name (building it on first use) and hides the others.
function G.open(name)
    local page = G.find(name)
    if page == nil then
        E.Debug.LogWarning("gallery: no page named " .. tostring(name))
        return
    end
    frame:SetActive(true)
    for other, go in pairs(built) do go:SetActive(other == name) end
    if built[name] == nil then built[name] = page.build(content, G) end
    built[name]:SetActive(true)
    title.text = "Widgets · " .. page.title
    G.current = page
end

function G.close()
    frame:SetActive(false)
    G.current = nil
end

-- A rectangle of a UI object in screen pixels, top-left origin, as "x y w h": what window tests check.
function G.screenRect(rect)
    local r = rect.rect
    local p = rect.position
    local x = p.x - rect.pivot.x * r.width
    local top = p.y + (1 - rect.pivot.y) * r.height
    return string.format("%d %d %d %d", math.floor(x + 0.5), math.floor(E.Screen.height - top + 0.5),
        math.floor(r.width + 0.5), math.floor(r.height + 0.5))
end

function G.update()
    G.setup()
    if E.Input.GetKeyDown(E.KeyCode.G) then
        if G.current ~= nil then G.close() else widgets.onClick:Invoke() end
    end
    for _, page in ipairs(G.pages) do
        if page.always ~= nil then page.always() end
    end
    if G.current ~= nil and G.current.update ~= nil then G.current.update() end
end

return G
