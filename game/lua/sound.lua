-- Plays the demo's music loop (M pauses and resumes it) and a spoken line every ten seconds; while the voice
-- speaks, the sum of its spectrum makes the start scene's cube grow.
local music, voice, cube, bins
local level = 0
local grew = false
local nextLine = 0
local window = CS.Engine.Audio.FFTWindow.BlackmanHarris

local function clip(name)
    return CS.Tovrell.ResourceManager.LoadAsset("assets/sounds", "assets/sounds/" .. name, CS.Engine.AudioClip)
end

local function setup()
    local go = CS.Engine.GameObject("DemoAudio")
    CS.Engine.Object.DontDestroyOnLoad(go)
    go:AddComponent(CS.Engine.Audio.AudioListener)
    music = go:AddComponent(CS.Engine.Audio.AudioSource)
    music.clip = clip("music.wav")
    music.loop = true
    music.volume = 0.5
    music:Play()
    voice = go:AddComponent(CS.Engine.Audio.AudioSource)
    voice.clip = clip("voice.wav")
    voice.volume = 0.6
    nextLine = CS.Engine.Time.unscaledTime + 2
    CS.Engine.Debug.Log("demo game: music playing")
end

-- The voice's loudness now: the sum of 64 spectrum bins (a host array taken once and refilled).
local function voiceLevel()
    if not voice.isPlaying then return 0 end
    if bins == nil then bins = voice:GetSpectrumData(64, 0, window) end
    voice:GetSpectrumData(bins, 0, window)
    local sum = 0
    for i = 0, #bins - 1 do sum = sum + bins[i] end
    return sum
end

function Update()
    if music == nil then setup() end
    if CS.Engine.Input.GetKeyDown(CS.Engine.KeyCode.M) then
        if music.isPlaying then music:Pause() else music:UnPause() end
    end
    if CS.Engine.Time.unscaledTime >= nextLine then
        voice:Play()
        nextLine = nextLine + 10
    end

    level = level + (voiceLevel() - level) * 0.3
    if cube == nil or cube:IsNull() then cube = CS.Engine.GameObject.Find("Cube") end
    if cube ~= nil and not cube:IsNull() then
        local s = 1 + math.min(level * 1.5, 1)
        cube.transform.localScale = CS.Engine.Vector3(s, s, s)
        if s > 1.3 and not grew then
            grew = true
            CS.Engine.Debug.Log(string.format("demo game: the voice makes the cube grow to %.2f", s))
        end
    end
end
