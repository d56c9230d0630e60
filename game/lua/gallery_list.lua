-- The gallery's List page: a recycling list of 10,000 rows ("Row n", even rows grey, odd rows white) that drags,
-- flings and wheel-scrolls, with a scrollbar, beside two of its companions:
-- - A pager of 40 items, 18 to a page (pages 0 and 1 full, page 2 with 4, two empty pages after): a drag of any
--   length on a page flips one page, left to the next, right to the previous. Items are coloured by their page.
-- - An accordion of four sections (4, 6, 5 and 3 cells): a header click opens its section and closes the open one.
-- Only the cells covering the views exist; the others wait in the pool "GalleryRows". Opened at start
-- ("demo.screen" = "gallery/list"), it jumps to the middle of the list and logs what it shows for the window tests
-- (screen pixels from the top left): at page frame 200 "gallery/list row INDEX x y w h", "gallery/list rect NAME x
-- y w h" and "gallery/list position P"; at page frames 40 ("start") and 200 ("end") "gallery/list PHASE rect NAME x
-- y w h", "... page INDEX x y w h", "... item PAGE N x y w h", "... current N", "... section K x y w h" and "...
-- cell K C ACTIVE x y w h".
local E = CS.Engine
local RM = CS.Tovrell.ResourceManager

local ROWS = 10000
local GREY = E.Color(0.78, 0.78, 0.8, 1)
local WHITE = E.Color(1, 1, 1, 1)
local ITEMS = 40
local SECTIONS = { 4, 6, 5, 3 }
local PAGE_COLORS = { [0] = E.Color(0.92, 0.47, 0.35, 1), [1] = E.Color(0.35, 0.75, 0.47, 1), [2] = E.Color(0.35, 0.55, 0.9, 1) }
local CELL_COLORS = { [0] = E.Color(0.95, 0.6, 0.6, 1), [1] = E.Color(0.6, 0.9, 0.6, 1), [2] = E.Color(0.6, 0.7, 0.95, 1),
    [3] = E.Color(0.95, 0.9, 0.5, 1) }

local page = { name = "list", title = "List" }
local list, pager, pagerList, accordion, accordionList, hint, font, frames, jumped, logged
local items = {}   -- live pager item -> { page, n }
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

local function buildList(t)
    list = t:Find("List"):GetComponent(CS.LoopVerticalScrollRect)
    list.spawnPool = E.ObjectPools.Get("GalleryRows")
    list.prefabName = "Row"
    list.totalCount = ROWS
    list.spawnDelegate = function(cell, index, refresh)
        cell:GetComponent(E.UI.Image).color = (index % 2 == 0) and GREY or WHITE
        label(cell, "Row " .. index)
    end
    list:RefillCells(0)
end

local function buildPager(t)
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
end

local function buildAccordion(t)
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
    accordion.clickSectionDelegate = function(k) E.Debug.Log("gallery/list opened section " .. k) end
    accordion.clickSectionCellDelegate = function(k, c) E.Debug.Log("gallery/list clicked cell " .. k .. "." .. c) end
end

function page.build(content, gallery)
    font = gallery.font
    local template = RM.LoadAsset("assets/demo", "assets/prefabs/demo/gallery_list.prefab", E.GameObject)
    local go = E.Object.Instantiate(template, content, false)
    local t = go.transform
    hint = t:Find("Hint"):GetComponent(E.UI.Text)
    hint.font = font
    buildList(t)
    buildPager(t)
    buildAccordion(t)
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

local function logCompanions(phase)
    local G = require("gallery")
    local prefix = "gallery/list " .. phase .. " "
    E.Debug.Log(prefix .. "rect pager " .. G.screenRect(pagerList.transform))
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

-- The pager's page count includes the empty pages that let its last item page scroll into the middle; the hint
-- counts only the pages that can hold items.
local function itemPages()
    return math.max(pager.pageCount - 2, 0)
end

function page.update()
    frames = frames + 1
    if hint ~= nil then
        hint.text = string.format("List: %d rows, %d cells live, items %d - %d.\nDrag, fling or use the wheel.\n"
            .. "Pager: page %d of %d; drag a page to flip.\nAccordion: click a header.", ROWS, list.content.childCount,
            list.itemTypeStart, list.itemTypeEnd - 1, pager.currentPageIndex, itemPages())
    end
    if not jumped and frames == 30 then
        jumped = true
        list:SetVerticalNormalizedPosition(0.5)
    end
    if frames == 40 then logCompanions("start") end
    if jumped and not logged and frames == 200 then
        logged = true
        logRows()
        logCompanions("end")
    end
end

return page
