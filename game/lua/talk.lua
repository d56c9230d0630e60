-- The Sound page's talking pair: a 3D head whose mouth blend shapes follow the vowels the recognizer hears in
-- the spoken line, and a 2D face whose mouth follows the line's mouth curve (made by the content builder) or,
-- in auto mode, opens and closes by itself. Both stand far from every scene in one template; its camera draws
-- them into a texture that the page shows. The pair exists while the page is shown.
local E = CS.Engine
local RM = CS.Tovrell.ResourceManager

local TEMPLATE = "assets/prefabs/talk/talk_stage.prefab"
local talk = {}
local stage, line, mouth, curve
local auto = false

-- Makes the pair once and shows its camera's picture in picture (a RawImage).
function talk.setup(picture)
    if stage ~= nil then return end
    stage = E.Object.Instantiate(RM.LoadAsset("assets/prefabs/talk", TEMPLATE, E.GameObject))
    E.Object.DontDestroyOnLoad(stage)
    local target = E.RenderTexture(512, 256, 16)
    stage.transform:Find("Camera"):GetComponent(E.Camera).targetTexture = target
    picture.texture = target
    line = stage.transform:Find("Head"):GetComponent(E.Audio.AudioSource)
    mouth = stage.transform:Find("Face"):GetComponent(CS.RigMouthController)
    curve = RM.LoadAsset("assets/sounds", "assets/sounds/line.voice", CS.AudioVoiceData)
end

-- The line plays on the head's source, which its lip sync listens to; the face follows the curve on the clock.
function talk.speak()
    line:Stop()
    line:Play()
    mouth:SetMouthVoiceOn(curve)
end

-- Switches the face's automatic mouth on (two openings a second) or off; answers whether it is now on.
function talk.toggleAuto()
    auto = not auto
    if auto then mouth:SetMouthAutoOn(2) else mouth:SetMouthAutoOff() end
    return auto
end

-- Called every frame: the pair is active only while its page is shown.
function talk.show(shown)
    if stage ~= nil and stage.activeSelf ~= shown then stage:SetActive(shown) end
end

return talk
