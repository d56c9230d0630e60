-- The gallery's Sound page. It also sets up the UI sounds of the whole demo, since nothing in the framework
-- does: UI sounds on, audio ids 1 (buttons) and 101 (toggles) mapped to the click of the bank "Main".
-- On the page: a chime from the bank "Gallery", which only the audio update "wwise_0_1.pkg" carries (C); a
-- spoken line posted by name through WWiseManager (H); a toggle that switches the start scene's crickets, its
-- ambient group, off and on (K); the music player's background music switched between "Track A" (N) and
-- "Track B" (J) with 2 s fades, an effect on its pool (E); a voice message recorded (R starts, R again stops)
-- and played back (V) through the voice bridge; the talking pair (talk.lua) speaking its line (L) and the 2D
-- face's automatic mouth switched on and off (A). Each logs "gallery/sound ... at frame N" for the end-to-end
-- tests, and once laid out the page logs its rectangles ("gallery/sound rect NAME x y w h") and the pair's
-- picture ("gallery/sound stage x y w h") for the window tests.
local E = CS.Engine
local RM = CS.Tovrell.ResourceManager
local AM = CS.Tovrell.Audio.AudioManager
local WM = CS.Tovrell.Audio.WWiseManager
local Music = CS.Tovrell.AudioManager
local Voice = CS.Tovrell.Voice
local talk = require("talk")

-- The sound engine's id of a name: the 32-bit FNV-1 hash of the lower-cased name.
local function soundId(name)
    local h = 2166136261
    for i = 1, #name do
        h = ((h * 16777619) & 0xFFFFFFFF) ~ string.byte(string.lower(name), i)
    end
    return h
end

AM.AudioEnable(true)
AM.InitConfig(1, soundId("Play_Click"))
AM.InitConfig(101, soundId("Play_Click"))

local HELLO = 10
local page = { name = "sound", title = "Sound" }
local chime, hello, crickets, status, ambience, source, logged, frames, synced, buttons, stagePicture
local running = false

-- Every frame, page shown or not: each time the start scene's facade has started the sound engine, the banks
-- of the clicks ("Main") and of the chime ("Gallery", from the audio update) are asked for; the name-based
-- facade loads its own banks the first time.
function page.always()
    local up = AM.Initialized
    if up and not running then
        AM.LoadBank("Main")
        AM.LoadBank("Gallery")
        WM.InitConfig(HELLO, "Play_Voice_Hello")
        WM.AudioEnable(true)
        source = nil
    end
    running = up
    talk.show(require("gallery").current == page)
end

local function say(text)
    status.text = text
    E.Debug.Log("gallery/sound " .. text .. " at frame " .. E.Time.frameCount)
end

-- The crickets' group lives in the start scene; Find sees only active objects, so it is kept once found.
local function ambienceGroup()
    if ambience == nil or ambience:IsNull() then ambience = E.GameObject.Find("Ambience") end
    if ambience ~= nil and ambience:IsNull() then ambience = nil end
    return ambience
end

local recording = false
local MESSAGE = "voice_message.wav"

local function sound(name)
    return RM.LoadAsset("assets/sounds", "assets/sounds/" .. name, E.AudioClip)
end

-- The music player's object is made at the first use and kept for the run.
local function player()
    if Music.Instance == nil then Music.Initialize() end
    return Music.Instance
end

-- The message lives in the game's cache folder.
local function messagePath()
    return CS.Tovrell.AppConfigManager.GameCacheHomePath .. MESSAGE
end

local function play(track, text)
    player():PlayBGM(sound(track), true)
    say(text)
end

local function effect()
    player():PlayEffect(sound("voice.wav"), false)
    say("effect")
end

local function record()
    if recording then
        say("recorded " .. Voice.RecordStop() .. " ms")
    else
        Voice.RecordStart(messagePath())
        say("recording")
    end
    recording = not recording
end

local function playMessage()
    Voice.PlayStart(messagePath(), 0)
    say("playing message")
end

function page.build(content, gallery)
    local template = RM.LoadAsset("assets/demo", "assets/prefabs/demo/gallery_sound.prefab", E.GameObject)
    local go = E.Object.Instantiate(template, content, false)
    local t = go.transform
    status = t:Find("Status"):GetComponent(E.UI.Text)
    chime = t:Find("Chime"):GetComponent(E.UI.Button)
    hello = t:Find("Hello"):GetComponent(E.UI.Button)
    crickets = t:Find("Crickets"):GetComponent(E.UI.Toggle)

    chime.onClick:AddListener(function()
        if source == nil then source = AM.CreateAudioSourceAt(E.Vector3.zero, E.Quaternion.identity) end
        source:PostEvent(soundId("Play_Chime"))
        say("chime")
    end)
    hello.onClick:AddListener(function()
        WM.PlayAudio(HELLO)
        say("hello")
    end)
    crickets.onValueChanged:AddListener(function(on)
        local g = ambienceGroup()
        if g ~= nil then g:SetActive(on) end
        crickets:GetComponent(E.UI.Image).color = on and E.Color(0.3, 0.8, 0.4, 1) or E.Color(0.45, 0.45, 0.5, 1)
        say(on and "crickets on" or "crickets off")
    end)
    local function button(name, action)
        local b = t:Find(name):GetComponent(E.UI.Button)
        b.onClick:AddListener(action)
        return b
    end
    buttons = {
        [E.KeyCode.N] = button("TrackA", function() play("track_a.wav", "track A") end),
        [E.KeyCode.J] = button("TrackB", function() play("track_b.wav", "track B") end),
        [E.KeyCode.E] = button("Effect", effect),
        [E.KeyCode.R] = button("Record", record),
        [E.KeyCode.V] = button("PlayMessage", playMessage),
        [E.KeyCode.L] = button("Line", function()
            talk.speak()
            say("line")
        end),
        [E.KeyCode.A] = button("AutoMouth", function() say(talk.toggleAuto() and "auto mouth on" or "auto mouth off") end),
    }
    stagePicture = t:Find("Stage")
    talk.setup(stagePicture:GetComponent(E.UI.RawImage))
    status.text = "C chime · H hello · K crickets"
    logged, frames = false, 0
    return go
end

function page.update()
    for key, b in pairs(buttons) do
        if E.Input.GetKeyDown(key) then b.onClick:Invoke() end
    end
    -- The toggle shows the group's state once the start scene has it (the page may be built before).
    if not synced and ambienceGroup() ~= nil then
        synced = true
        crickets:SetIsOnWithoutNotify(ambience.activeSelf)
    end
    if E.Input.GetKeyDown(E.KeyCode.C) then chime.onClick:Invoke() end
    if E.Input.GetKeyDown(E.KeyCode.H) then hello.onClick:Invoke() end
    if E.Input.GetKeyDown(E.KeyCode.K) then crickets.isOn = not crickets.isOn end
    frames = frames + 1
    if not logged and frames >= 3 then
        logged = true
        local G = require("gallery")
        for _, name in ipairs({ "Chime", "Hello", "Crickets" }) do
            E.Debug.Log("gallery/sound rect " .. name .. " " .. G.screenRect(chime.transform.parent:Find(name)))
        end
        E.Debug.Log("gallery/sound stage " .. G.screenRect(stagePicture))
    end
end

return page
