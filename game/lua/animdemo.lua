-- The animation demo: once the start scene is up it places the demo template, switches the arm between its
-- animator states "idle" and "wave" every 2 seconds, and after 3 seconds breaks the crate: its legacy
-- animation plays "break" once, and the crate is destroyed when the clip is over.
local bundle = "assets/prefabs/anim"
local demo, arm, crate, crateAnimation
local elapsed, nextSwitch, waving, broken = 0, 2, false, false

local function place()
    local template = CS.Tovrell.ResourceManager.LoadAsset(bundle, "assets/prefabs/anim/anim_demo.prefab", CS.Engine.GameObject)
    if template == nil then return false end
    demo = CS.Engine.Object.Instantiate(template)
    arm = demo.transform:Find("Arm"):GetComponent(CS.Engine.Animation.Animator)
    crate = demo.transform:Find("Crate").gameObject
    crateAnimation = crate:GetComponent(CS.Engine.Animation.Animation)
    CS.Engine.Debug.Log("anim demo: placed")
    return true
end

function Update()
    if demo == nil then
        -- The start scene replaces whatever stands before it: wait for its camera.
        if CS.Engine.GameObject.Find("Main Camera") == nil or not place() then return end
    end
    elapsed = elapsed + CS.Engine.Time.deltaTime
    if elapsed >= nextSwitch then
        nextSwitch = nextSwitch + 2
        waving = not waving
        arm:SetBool("wave", waving)
        CS.Engine.Debug.Log(waving and "anim demo: arm waves" or "anim demo: arm idles")
    end
    if not broken and elapsed >= 3 then
        broken = true
        crateAnimation:Play("break")
        CS.Engine.Debug.Log("anim demo: crate breaks")
    elseif broken and crate ~= nil and not crateAnimation.isPlaying then
        CS.Engine.Object.Destroy(crate)
        crate = nil
        CS.Engine.Debug.Log("anim demo: crate is gone")
    end
end
