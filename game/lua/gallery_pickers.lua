-- The gallery's Pickers page: year, month and day columns, hour and minute wheels that slide their labels along
-- curves, a number selector that steps faster while held, an animated GIF, a dropdown whose current option can
-- be picked again, a 3D cube cut to a rect mask and the story clock counting frames at 30 per second. A run opened
-- straight at the page ("demo.screen" = "gallery/pickers", as window tests do) holds the GIF's first, red frame
-- for a minute; "demo.rectmask" = "off" shows the cube without its mask.
local E = CS.Engine
local RM = CS.Tovrell.ResourceManager
local Curve = E.Animation.AnimationCurve

local page = { name = "pickers", title = "Pickers" }
local root, values, selector, dropdown, clock, cube, mask, frameCount
local columns, wheels = {}, {}
local picked = "-"
local released = false

local function curve(keys)
    local c = Curve()
    for _, k in ipairs(keys) do c:AddKey(k[1], k[2]) end
    return c
end

local function setupWheel(wheel, current, min, max, ntype)
    -- heights: v = 45 (the middle) sits at the wheel's centre, v = -10 and 100 at its edges
    wheel.PositionCurve = Curve.Linear(-0.1, 0.172, 0.9, 0.652)
    wheel.ScaleCurve = curve({ { -0.1, 0.55 }, { 0.45, 1 }, { 1, 0.55 } })
    wheel.ApaCurve = curve({ { -0.1, 0.15 }, { 0.45, 1 }, { 1, 0.15 } })
    wheel.Width = 500
    wheel._anim_speed = 8
    wheel:setSubData(current, min, max, ntype)
    -- the current item starts at v = 41 (StartValue 1 + 2 × AddValue 20): settle it on the middle, as a released drag does
    wheel:AnimToEnd(wheel.middleV - 41)
end

function page.build(content, gallery)
    local template = RM.LoadAsset("assets/demo", "assets/prefabs/demo/gallery_pickers.prefab", E.GameObject)
    root = E.Object.Instantiate(template, content, false)
    local t = root.transform
    values = t:Find("Values"):GetComponent(E.UI.Text)

    for _, name in ipairs({ "Year", "Month", "Day" }) do
        local column = t:Find("Date/" .. name .. "Box/" .. name):GetComponent(CS.DataControl)
        column.curve_scale = Curve.Linear(0, 0, 1, 0.0025)
        column.curve_color = Curve.Linear(0, 0, 1, 0.008)
        table.insert(columns, column)
    end
    wheels.hour = t:Find("Wheels/SelectHour"):GetComponent(CS.UI_Control_ScrollFlow)
    wheels.minute = t:Find("Wheels/SelectMinute"):GetComponent(CS.UI_Control_ScrollFlow)
    setupWheel(wheels.hour, 10, 8, 20, 0)     -- hours outside 08 - 20 show red
    setupWheel(wheels.minute, 31, 0, 59, 1)

    selector = t:Find("Selector"):GetComponent(CS.Tovrell.NumberSelector)
    selector:SetNumberInfo(1, 999, 1, 1)

    local hold = E.PlayerPrefs.GetString("demo.screen", "") == "gallery/pickers"
    local gifPath = hold and "assets/textures/pickers_hold.gif" or "assets/textures/pickers.gif"
    local gif = t:Find("Gif"):GetComponent(CS.RawImageGif)
    gif:SetGifData(RM.LoadAsset("assets/demo", gifPath, E.TextAsset).bytes, true)

    dropdown = t:Find("Dropdown"):GetComponent(E.UI.Dropdown) -- re-selects: the current option can be picked again
    local O = E.UI.Dropdown.OptionData
    dropdown:AddOptions({ O("Breakfast"), O("Lunch"), O("Dinner") })
    dropdown.onValueChanged:AddListener(function(v) picked = dropdown.captionText.text .. " (" .. tostring(v) .. ")" end)

    clock = root:GetComponent(CS.PlotTimerControl)
    clock:StartPlay()

    mask = t:Find("Mask")
    cube = t:Find("MaskedCube")
    if E.PlayerPrefs.GetString("demo.rectmask", "") == "off" then
        -- the mask item's compare function, Always (8) in place of Equal, on the cube's own material
        cube:GetComponent(E.MeshRenderer).sharedMaterial:SetInt("_StencilComp", 8)
    end
    cube.position = mask.position
    cube.localScale = E.Vector3(150, 150, 150)
    cube.localEulerAngles = E.Vector3(30, 40, 0)
    frameCount = 0
    E.Debug.Log("gallery/pickers rect gif " .. gallery.screenRect(t:Find("Gif")))
    E.Debug.Log("gallery/pickers rect mask " .. gallery.screenRect(mask))
    return root
end

function page.update()
    frameCount = frameCount + 1
    -- the date columns read the label under their marker again the frame after a release, once it is laid out
    if released or frameCount == 10 then
        for _, column in ipairs(columns) do column:ItemList() end
    end
    released = E.Input.GetMouseButtonUp(0)
    values.text = string.format("Date %s   Time %s:%s\nNumber %d   Dropdown %s\nStory frame %d",
        CS.DataControl.GetDateInfo(), wheels.hour:GetTimeDateInfo(), wheels.minute:GetTimeDateInfo(),
        selector.curNumber, picked, clock.frame)
end

return page
