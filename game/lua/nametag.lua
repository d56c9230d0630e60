-- A pink name tag over the start scene's cube, placed by CommonUtil every late frame, and at start one ray cast
-- through the cube's screen point that logs what it hits.
local util = CS.Tovrell.CommonUtil
local cube, camera, tag
local cast = false

local function makeTag()
    local canvas = CS.Engine.GameObject("NameTagCanvas")
    canvas:AddComponent(CS.Engine.UI.Canvas).sortingOrder = 5
    CS.Engine.Object.DontDestroyOnLoad(canvas)
    local go = CS.Engine.GameObject("CubeNameTag")
    local rect = go:AddComponent(CS.Engine.UI.RectTransform)
    rect:SetParent(canvas.transform, false)
    rect.sizeDelta = CS.Engine.Vector2(160, 40)
    local text = go:AddComponent(CS.Engine.UI.Text)
    text.font = CS.Tovrell.ResourceManager.LoadAsset("assets/fonts/default", "assets/fonts/wqy-microhei.ttc", CS.Engine.Font)
    text.fontSize = 28
    text.alignment = CS.Engine.UI.TextAnchor.MiddleCenter
    text.color = util.HexToColor("FF50B0")
    text.text = util.filterEmoji("Cube \u{1F4E6}")
    return rect
end

local function findScene()
    if cube == nil or cube:IsNull() then cube = CS.Engine.GameObject.Find("Cube") end
    camera = CS.Engine.Camera.main
    return cube ~= nil and not cube:IsNull() and camera ~= nil
end

function Update()
    if cast or not findScene() then return end
    cast = true
    local p = camera:WorldToScreenPoint(cube.transform.position)
    local point = CS.Engine.Vector2(p.x, p.y)
    local hits = util.CameraRaycastHit(camera, point, cube.layer, 1000)
    local names = {}
    for i = 0, #hits - 1 do names[#names + 1] = hits[i].transform.name end
    CS.Engine.Debug.Log("demo name tag: the ray through the cube hits " .. table.concat(names, ", "))
    if util.CameraRaycastHitName(camera, point, cube.layer, "Cube") then
        CS.Engine.Debug.Log("demo name tag: hit Cube")
    end
end

function LateUpdate()
    -- Another scene stands: the cube is gone, and so is its tag.
    if not findScene() then
        if tag ~= nil then tag.gameObject:SetActive(false) end
        return
    end
    if tag == nil then tag = makeTag() end
    tag.gameObject:SetActive(true)
    util.FixUIPositionByScenePoistion(camera, camera, cube.transform, tag, 0, 1.1, 0)
end
