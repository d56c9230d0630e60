-- The device extras of the demo: an animated GIF on a raw image, a list of 200 rows of which only the ones in
-- view exist (recycled through the pool "DemoRows"), the device camera's preview once the camera permission is
-- granted, and a camera path (key P, and once by itself after a few seconds).
local E = CS.Engine
local RM = CS.Tovrell.ResourceManager

local ROWS, ROW_HEIGHT, VIEW_HEIGHT = 200, 36, 252
local panel, pool, content, hint
local gif, gifImage, gifFrame, gifShownAt = nil, nil, 0, 0
local live = {}          -- row index -> row object
local scroll = 0         -- pixels scrolled from the top of the list
local preview, camera
local pathStarted, started = false, 0

local function setupGif()
    local asset = RM.LoadAsset("assets/demo", "assets/textures/spinner.gif", E.TextAsset)
    gif = E.GifDecoder.Decode(asset.bytes, "spinner")
    gifImage = panel.transform:Find("Gif"):GetComponent(E.UI.RawImage)
    gifImage.texture = gif.frames[0].texture
    gifShownAt = E.Time.time
end

local function stepGif()
    local frame = gif.frames[gifFrame]
    if E.Time.time - gifShownAt < frame.delay then return end
    gifFrame = (gifFrame + 1) % gif.frames.Count
    gifImage.texture = gif.frames[gifFrame].texture
    gifShownAt = E.Time.time
end

local function startCamera()
    local devices = E.WebCamTexture.devices
    if #devices == 0 then return end
    camera = E.WebCamTexture(devices[0].name, 1280, 720, 15)
    camera:Play()
    preview.texture = camera
    -- The picture is turned as the camera is mounted; the preview turns it upright.
    preview.rectTransform.localRotation = E.Quaternion.AngleAxis(camera.videoRotationAngle, E.Vector3(0, 0, -1))
end

local function setupPreview()
    preview = panel.transform:Find("Preview"):GetComponent(E.UI.RawImage)
    local P = E.Android.Permission
    if P.HasUserAuthorizedPermission(P.Camera) then
        startCamera()
        return
    end
    local callbacks = E.Android.PermissionCallbacks(panel)
    callbacks.PermissionGranted:Add(function(name) startCamera() end)
    callbacks.PermissionDenied:Add(function(name) preview.color = E.Color(0.3, 0.1, 0.1, 1) end)
    P.RequestUserPermission(P.Camera, callbacks)
end

-- Rows whose span lies in the viewport exist; the others go back to the pool.
local function refreshRows()
    local first = math.floor(scroll / ROW_HEIGHT)
    local last = math.min(ROWS - 1, math.floor((scroll + VIEW_HEIGHT) / ROW_HEIGHT))
    for index, row in pairs(live) do
        if index < first or index > last then
            pool:Despawn(row, nil)
            live[index] = nil
        end
    end
    for index = first, last do
        local row = live[index]
        if row == nil then
            row = pool:Spawn("Row", content)
            live[index] = row
            local label = row.transform:Find("Label"):GetComponent(E.UI.Text)
            label.text = "第 " .. (index + 1) .. " 行 / " .. ROWS
        end
        row:GetComponent(E.UI.RectTransform).anchoredPosition = E.Vector2(0, scroll - index * ROW_HEIGHT)
    end
end

local function countLive()
    local n = 0
    for _ in pairs(live) do n = n + 1 end
    return n
end

local function startCameraPath()
    local main = E.GameObject.Find("Main Camera")
    if main == nil or main:IsNull() then return end
    local t = main.transform
    local points = { E.Vector3(4, 3, -6), E.Vector3(6, 4, 2), E.Vector3(0, 5, 7), E.Vector3(-6, 4, 2), E.Vector3(0, 3, -8) }
    local look = E.Vector3(0, 0.5, 0)
    local sequence = E.Tweens.Sequence()
    sequence:Insert(0, E.Tweens.Path(t, points, 6, 10))
    -- Every step of the path turns the camera toward the cube again.
    sequence:OnUpdate(function() E.Tweens.LookAt(t, look, 0.5) end)
end

function Update()
    if panel == nil then
        local template = RM.LoadAsset("assets/demo", "assets/prefabs/demo/extras.prefab", E.GameObject)
        panel = E.Object.Instantiate(template)
        E.Object.DontDestroyOnLoad(panel)
        pool = E.ObjectPools.Get("DemoRows")
        content = panel.transform:Find("List/Content")
        hint = panel.transform:Find("Hint"):GetComponent(E.UI.Text)
        setupGif()
        setupPreview()
        started = E.Time.time
    end
    stepGif()
    scroll = scroll + 40 * E.Time.deltaTime - 60 * E.Input.mouseScrollDelta.y
    local bottom = ROWS * ROW_HEIGHT - VIEW_HEIGHT
    if scroll > bottom then scroll = 0 elseif scroll < 0 then scroll = 0 end
    refreshRows()
    if E.Input.GetKeyDown(E.KeyCode.P) or (not pathStarted and E.Time.time - started > 4) then
        pathStarted = true
        startCameraPath()
    end
    local gyro = E.Input.gyro
    if E.Input.GetKey(E.KeyCode.LeftAlt) then gyro.enabled = true end
    hint.text = "行 " .. countLive() .. " / " .. ROWS .. " 在场 · P 相机路径 · Alt+拖动 陀螺仪 "
        .. (gyro.enabled and string.format("%.0f°", gyro.attitude.eulerAngles.y) or "关")
end
