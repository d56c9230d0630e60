-- The gallery's Loops page: a list of 1,000 rows whose faces bend onto an arc while it scrolls (the pager and the
-- accordion live on the List page). Opened at start ("demo.screen" = "gallery/loops"), it logs what it shows at
-- page frames 40 ("start") and 200 ("end") for the window test: "gallery/loops PHASE rect curve x y w h", "... row
-- ITEM x y w h" and "... face ITEM x y w h" (screen pixels from the top left).
local E = CS.Engine
local RM = CS.Tovrell.ResourceManager

local page = { name = "loops", title = "Loops" }
local curve, hint, frames
local rows = {}    -- live curve row -> item index

function page.build(content, gallery)
    local template = RM.LoadAsset("assets/demo", "assets/prefabs/demo/gallery_loops.prefab", E.GameObject)
    local go = E.Object.Instantiate(template, content, false)
    local t = go.transform
    hint = t:Find("Hint"):GetComponent(E.UI.Text)
    hint.font = gallery.font
    hint.text = "Curve: drag the list.\nThe pager and the accordion\nare on the List page."

    curve = t:Find("UIRoot/Curve"):GetComponent(CS.LoopVerticalScrollRect)
    curve.spawnDelegate = function(cell, index, refresh)
        rows[cell] = index
        local text = cell.transform:GetChild(0):Find("Label"):GetComponent(E.UI.Text)
        text.font = gallery.font
        text.text = "Item " .. index
    end
    curve.despawnDelegate = function(cell, index) rows[cell] = nil end
    curve:RefillCells(0)

    frames = 0
    return go
end

local function log(phase)
    local G = require("gallery")
    local prefix = "gallery/loops " .. phase .. " "
    E.Debug.Log(prefix .. "rect curve " .. G.screenRect(curve.transform))
    local curveRows = curve.content
    for i = 0, curveRows.childCount - 1 do
        local row = curveRows:GetChild(i)
        local index = rows[row.gameObject]
        if index ~= nil then
            E.Debug.Log(prefix .. "row " .. index .. " " .. G.screenRect(row))
            E.Debug.Log(prefix .. "face " .. index .. " " .. G.screenRect(row:GetChild(0)))
        end
    end
end

function page.update()
    frames = frames + 1
    if frames == 40 then log("start") end
    if frames == 200 then log("end") end
end

return page
