-- The gallery's Media page: the device's performance score and CPU name (Tester), the round trip of a ping to
-- loopback, a video played from the streaming-assets file "media/bars.mp4" into a raw image (UIMediaPlayer, replayed
-- when it ends), the content server's "media/welcome.html" in a web view lined up with its frame (WebviewBehaviour),
-- and a banner whose button opens its link in the browser and whose "x" closes it. It logs what the window test
-- checks: "gallery/media rect video x y w h" (screen pixels from the top left) and "gallery/media event KIND CODE".
local E = CS.Engine

local page = { name = "media", title = "Media" }
local VIDEO = "media/bars.mp4"
local scoreLabel, pingLabel, eventLabel, videoImage, media, ping, pingAge, frames, logged
local events = {}

local function node(parent, name, x, y, w, h)
    local go = E.GameObject(name)
    local rect = go:AddComponent(E.UI.RectTransform)
    rect:SetParent(parent, false)
    rect.anchorMin = E.Vector2(0, 1)
    rect.anchorMax = E.Vector2(0, 1)
    rect.pivot = E.Vector2(0, 1)
    rect.sizeDelta = E.Vector2(w, h)
    rect.anchoredPosition = E.Vector2(x, -y)
    return go, rect
end

local function label(parent, gallery, name, x, y, w, h, size, text)
    local go = node(parent, name, x, y, w, h)
    local t = go:AddComponent(E.UI.Text)
    t.font = gallery.font
    t.fontSize = size
    t.color = E.Color(0.92, 0.93, 0.96, 1)
    t.raycastTarget = false
    t.text = text or ""
    return t
end

local function button(parent, gallery, name, x, y, w, h, color, text, onClick)
    local go, rect = node(parent, name, x, y, w, h)
    go:AddComponent(E.UI.Image).color = color
    go:AddComponent(E.UI.Button).onClick:AddListener(onClick)
    local t = label(rect, gallery, "Label", 0, 0, w, h, 20, text)
    t.alignment = E.UI.TextAnchor.MiddleCenter
    return go
end

local function showEvents()
    eventLabel.text = "video events: " .. table.concat(events, " ")
end

function page.build(content, gallery)
    local go, root = node(content, "Media", 0, 0, 1280, 640)
    frames, logged, pingAge = 0, false, 0

    -- The score: the tester writes the score and the CPU name into its own text.
    label(root, gallery, "ScoreTitle", 20, 14, 200, 30, 22, "Device score")
    local scoreGo = node(root, "Score", 220, 14, 1040, 30)
    scoreLabel = scoreGo:AddComponent(E.UI.Text)
    scoreLabel.font = gallery.font
    scoreLabel.fontSize = 22
    scoreLabel.color = E.Color(1, 0.85, 0.4, 1)
    local tester = scoreGo:AddComponent(CS.Tovrell.Tester)
    local ok, err = pcall(function() tester:ShowCpuScore() end)
    if not ok then scoreLabel.text = "cannot grade: " .. tostring(err) end
    E.Debug.Log("gallery/media score " .. scoreLabel.text)
    pingLabel = label(root, gallery, "Ping", 20, 50, 600, 30, 20, "ping 127.0.0.1 ...")

    -- The video: 320 x 240 colour bars shown at 1.5 times their size.
    local videoGo, videoRect = node(root, "Video", 20, 96, 480, 360)
    videoImage = videoGo:AddComponent(E.UI.RawImage)
    videoImage.color = E.Color(1, 1, 1, 1)
    local player = videoGo:AddComponent(E.Video.VideoPlayer)
    player.targetImage = videoImage
    media = videoGo:AddComponent(CS.Tovrell.UIMediaPlayer)
    media.mediaPlayer = player
    media.location = 2
    eventLabel = label(root, gallery, "Events", 20, 464, 480, 30, 18, "")
    media.OnMedioPlayerEventDelegate = function(kind, code)
        events[#events + 1] = tostring(kind)
        if #events > 12 then table.remove(events, 1) end
        showEvents()
        E.Debug.Log("gallery/media event " .. kind .. " " .. code)
        if kind == 4 then media:Play(VIDEO) end -- play it again from the start
    end
    media:Play(VIDEO)
    button(root, gallery, "Pause", 20, 500, 150, 40, E.Color(0.25, 0.3, 0.42, 1), "Pause", function() media:Pause() end)
    button(root, gallery, "Resume", 185, 500, 150, 40, E.Color(0.25, 0.3, 0.42, 1), "Resume", function() media:Resume() end)

    -- The web view: a camera tagged as the UI camera (switched off: it only converts the frame's corners, with one
    -- world unit a screen pixel as on the overlay canvas) must exist before the behaviour that looks for it.
    local camGo = E.GameObject("MediaUICamera")
    camGo.tag = "MainUICamera"
    local cam = camGo:AddComponent(E.Camera)
    cam.orthographic = true
    cam.orthographicSize = E.Screen.height / 2
    camGo.transform.position = E.Vector3(E.Screen.width / 2, E.Screen.height / 2, -10)
    cam.enabled = false
    camGo.transform:SetParent(go.transform, true)
    local frameGo, frameRect = node(root, "WebFrame", 540, 96, 720, 360)
    frameGo:AddComponent(E.UI.Image).color = E.Color(0.97, 0.97, 0.95, 1)
    local webGo = node(frameRect, "Web", 8, 8, 704, 344)
    local view = webGo:AddComponent(E.UI.WebView)
    view.font = gallery.font
    view.fontSize = 20
    local behaviour = webGo:AddComponent(CS.Tovrell.WebviewBehaviour)
    behaviour.webview = view
    local host = CS.Tovrell.AppConfigManager.ClientConfig
    if host ~= nil and host.domain_dyn_conf ~= "" then
        behaviour:LoadUrl("http://" .. host.domain_dyn_conf .. "/media/welcome.html")
    end

    -- The banner: its button opens the link, the "x" closes it.
    local bannerGo, bannerRect = node(root, "Banner", 540, 470, 720, 70)
    bannerGo:AddComponent(E.UI.Image).color = E.Color(0.85, 0.35, 0.2, 1)
    local banner = bannerGo:AddComponent(CS.Tovrell.ADBanner)
    banner.targetUrl = "https://example.org/"
    button(bannerRect, gallery, "Open", 10, 10, 600, 50, E.Color(0.95, 0.55, 0.3, 1), "A banner: open its link", function() banner:OpenURLForAD() end)
    button(bannerRect, gallery, "Close", 660, 10, 50, 50, E.Color(0.6, 0.2, 0.1, 1), "x", function() banner:CloseADBanner() end)
    return go
end

function page.update()
    frames = frames + 1
    pingAge = pingAge + E.Time.unscaledDeltaTime
    if ping == nil or pingAge > 2 then
        if ping ~= nil then ping:DestroyPing() end
        ping = E.Networking.Ping("127.0.0.1")
        pingAge = 0
    elseif ping.isDone then
        pingLabel.text = "ping 127.0.0.1: " .. ping.time .. " ms"
    end
    if not logged and frames == 30 then
        logged = true
        E.Debug.Log("gallery/media rect video " .. require("gallery").screenRect(videoImage.rectTransform))
    end
end

return page
