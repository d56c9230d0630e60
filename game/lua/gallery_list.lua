-- The gallery's List page: a recycling list of 10,000 rows ("Row n", even rows grey, odd rows white) that drags,
-- flings and wheel-scrolls, with a scrollbar. Only the rows covering the view exist; the others' cells wait in the
-- pool "GalleryRows". Opened at start ("demo.screen" = "gallery/list"), it jumps to the middle of the list and
-- logs what it shows ("gallery/list row INDEX x y w h", "gallery/list rect NAME x y w h", screen pixels from the top
-- left) for the window test.
local E = CS.Engine
local RM = CS.Tovrell.ResourceManager

local ROWS = 10000
local GREY = E.Color(0.78, 0.78, 0.8, 1)
local WHITE = E.Color(1, 1, 1, 1)

local page = { name = "list", title = "List" }
local list, hint, frames, jumped, logged
local items = {}   -- live cell -> item index

function page.build(content, gallery)
    local template = RM.LoadAsset("assets/demo", "assets/prefabs/demo/gallery_list.prefab", E.GameObject)
    local go = E.Object.Instantiate(template, content, false)
    local t = go.transform
    hint = t:Find("Hint"):GetComponent(E.UI.Text)
    hint.font = gallery.font
    list = t:Find("List"):GetComponent(CS.LoopVerticalScrollRect)
    list.spawnPool = E.ObjectPools.Get("GalleryRows")
    list.prefabName = "Row"
    list.totalCount = ROWS
    list.spawnDelegate = function(cell, index, refresh)
        items[cell] = index
        cell:GetComponent(E.UI.Image).color = (index % 2 == 0) and GREY or WHITE
        local label = cell.transform:Find("Label"):GetComponent(E.UI.Text)
        label.font = gallery.font
        label.text = "Row " .. index
    end
    list.despawnDelegate = function(cell, index) items[cell] = nil end
    list:RefillCells(0)
    frames, jumped, logged = 0, false, false
    return go
end

local function logRows()
    local G = require("gallery")
    local contentRect = list.content
    for i = 0, contentRect.childCount - 1 do
        local cell = contentRect:GetChild(i)
        E.Debug.Log("gallery/list row " .. tostring(list.itemTypeStart + i) .. " " .. G.screenRect(cell))
    end
    E.Debug.Log("gallery/list rect view " .. G.screenRect(list.transform))
    E.Debug.Log("gallery/list rect bar " .. G.screenRect(list.transform.parent:Find("Scrollbar")))
    E.Debug.Log("gallery/list rect handle " .. G.screenRect(list.transform.parent:Find("Scrollbar/SlidingArea/Handle")))
    E.Debug.Log(string.format("gallery/list position %.4f", list.verticalNormalizedPosition))
end

function page.update()
    frames = frames + 1
    if hint ~= nil then
        hint.text = string.format("%d rows, %d cells live\nitems %d - %d\nDrag, fling or use the wheel.", ROWS,
            list.content.childCount, list.itemTypeStart, list.itemTypeEnd - 1)
    end
    if not jumped and frames == 30 then
        jumped = true
        list:SetVerticalNormalizedPosition(0.5)
    end
    if jumped and not logged and frames == 200 then
        logged = true
        logRows()
    end
end

return page
