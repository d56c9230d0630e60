-- The gallery's Loops page: three companions of the recycling list.
-- - A pager of 40 items, 18 to a page (pages 0 and 1 full, page 2 with 4, two empty pages after): a drag of any
--   length on a page flips one page, left to the next, right to the previous. Items are coloured by their page.
-- - A list of 1,000 rows whose faces bend onto an arc while it scrolls.
-- - An accordion of four sections (4, 6, 5 and 3 cells): a header click opens its section and closes the open one.
-- Opened at start ("demo.screen" = "gallery/loops"), it logs what it shows at page frames 40 ("start") and 200
-- ("end") for the window test: "gallery/loops PHASE rect NAME x y w h", "... page INDEX x y w h", "... item PAGE N
-- x y w h", "... current N", "... row ITEM x y w h", "... face ITEM x y w h", "... section K x y w h" and "... cell
-- K C ACTIVE x y w h" (screen pixels from the top left).
local E = CS.Engine
local RM = CS.Tovrell.ResourceManager

local ITEMS = 40
local SECTIONS = { 4, 6, 5, 3 }
local PAGE_COLORS = { [0] = E.Color(0.92, 0.47, 0.35, 1), [1] = E.Color(0.35, 0.75, 0.47, 1), [2] = E.Color(0.35, 0.55, 0.9, 1) }
local CELL_COLORS = { [0] = E.Color(0.95, 0.6, 0.6, 1), [1] = E.Color(0.6, 0.9, 0.6, 1), [2] = E.Color(0.6, 0.7, 0.95, 1),
    [3] = E.Color(0.95, 0.9, 0.5, 1) }

local page = { name = "loops", title = "Loops" }
local pager, pagerList, curve, accordion, accordionList, hint, font, frames
local items = {}   -- live pager item -> { page, n }
local rows = {}    -- live curve row -> item index
local cells = {}   -- live accordion object -> { section, cell } (cell -1 for a header)

local function label(go, text)
    local t = go.transform:Find("Label"):GetComponent(E.UI.Text)
    t.font = font
    t.text = text
end

-- The section and place of flat index i: header of section k at S(k), its cells right after it.
local function locate(i)
    local start = 0
    for k, count in ipairs(SECTIONS) do
        if i <= start + count then return k - 1, i - start - 1 end
        start = start + count + 1
    end
    return -1, -1
end

function page.build(content, gallery)
    font = gallery.font
    local template = RM.LoadAsset("assets/demo", "assets/prefabs/demo/gallery_loops.prefab", E.GameObject)
    local go = E.Object.Instantiate(template, content, false)
    local t = go.transform
    hint = t:Find("Hint"):GetComponent(E.UI.Text)
    hint.font = font

    pagerList = t:Find("Pager"):GetComponent(CS.LoopHorizontalScrollRect)
    pager = t:Find("Pager"):GetComponent(CS.LoopPageScrollRect)
    pager.SpawnPageEnd = function(pageCell)
        pageCell.text.font = font
        pageCell.spawnDelegate = function(cell, index, refresh)
            local p = pageCell.index
            items[cell] = { p, index }
            cell:GetComponent(E.UI.Image).color = PAGE_COLORS[p] or PAGE_COLORS[0]
            label(cell, tostring(p * pager.cellCountPerPage + index))
        end
        pageCell.despawnDelegate = function(cell, index) items[cell] = nil end
    end
    pager:UpdatePageViewData(ITEMS)

    curve = t:Find("UIRoot/Curve"):GetComponent(CS.LoopVerticalScrollRect)
    curve.spawnDelegate = function(cell, index, refresh)
        rows[cell] = index
        label(cell.transform:GetChild(0).gameObject, "Item " .. index)
    end
    curve.despawnDelegate = function(cell, index) rows[cell] = nil end
    curve:RefillCells(0)

    local accordionGo = t:Find("Accordion")
    accordionList = accordionGo:GetComponent(CS.LoopVerticalScrollRect)
    accordion = accordionGo:GetComponent(CS.LoopSectionTableView)
    accordion.tSpawnDelegate = function(cell, index, refresh)
        local k, c = locate(index)
        cells[cell] = { k, c }
        if c < 0 then
            label(cell, "Section " .. k)
        else
            cell:GetComponent(E.UI.Image).color = CELL_COLORS[k % 4]
            label(cell, string.format("%d.%d", k, c))
        end
    end
    accordion.tDespawnDelegate = function(cell, index) cells[cell] = nil end
    accordion.clickSectionDelegate = function(k) E.Debug.Log("gallery/loops opened section " .. k) end
    accordion.clickSectionCellDelegate = function(k, c) E.Debug.Log("gallery/loops clicked cell " .. k .. "." .. c) end

    frames = 0
    return go
end

local function log(phase)
    local G = require("gallery")
    local prefix = "gallery/loops " .. phase .. " "
    E.Debug.Log(prefix .. "rect pager " .. G.screenRect(pagerList.transform))
    E.Debug.Log(prefix .. "rect curve " .. G.screenRect(curve.transform))
    E.Debug.Log(prefix .. "rect accordion " .. G.screenRect(accordionList.transform))
    E.Debug.Log(prefix .. "current " .. pager.currentPageIndex)
    local pages = pagerList.content
    for i = 0, pages.childCount - 1 do
        local pageCell = pages:GetChild(i):GetComponent(CS.LoopPageCell)
        E.Debug.Log(prefix .. "page " .. pageCell.index .. " " .. G.screenRect(pageCell.transform))
        local inner = pageCell.loopScrollRect.content
        for j = 0, inner.childCount - 1 do
            local item = items[inner:GetChild(j).gameObject]
            if item ~= nil then E.Debug.Log(prefix .. "item " .. item[1] .. " " .. item[2] .. " " .. G.screenRect(inner:GetChild(j))) end
        end
    end
    local curveRows = curve.content
    for i = 0, curveRows.childCount - 1 do
        local row = curveRows:GetChild(i)
        local index = rows[row.gameObject]
        if index ~= nil then
            E.Debug.Log(prefix .. "row " .. index .. " " .. G.screenRect(row))
            E.Debug.Log(prefix .. "face " .. index .. " " .. G.screenRect(row:GetChild(0)))
        end
    end
    local flat = accordionList.content
    for i = 0, flat.childCount - 1 do
        local go = flat:GetChild(i).gameObject
        local cell = cells[go]
        if cell ~= nil and cell[2] < 0 then
            E.Debug.Log(prefix .. "section " .. cell[1] .. " " .. G.screenRect(go.transform))
        elseif cell ~= nil then
            E.Debug.Log(prefix .. "cell " .. cell[1] .. " " .. cell[2] .. " " .. (go.activeSelf and 1 or 0) .. " " .. G.screenRect(go.transform))
        end
    end
end

function page.update()
    frames = frames + 1
    if hint ~= nil then
        hint.text = string.format("Pager: page %d of %d; drag a page to flip.\nCurve: drag the middle list.\nAccordion: click a header.",
            pager.currentPageIndex, pager.pageCount)
    end
    if frames == 40 then log("start") end
    if frames == 200 then log("end") end
end

return page
