-- The gallery's Effects page: a badge bobbing on a ping-pong tween, a flip-book on a 4 × 4 sheet, a marker on a
-- Bezier path and a blade whose one swing draws a weapon trail (the template holds them all, with the path's
-- points). "replay" restarts the whole effect through its TweenReset; "slow motion" runs a TimeScaleUpdater's
-- curve. The page logs "gallery/effects swing X Y R" (the swing's centre in screen pixels from the top left
-- and the blade tip's radius) and "gallery/effects trail frozen" once the swing's end has paused the trail; the
-- preference "demo.effects" = "stop" then calls the trail controller's Stop, which clears the ribbon.
local E = CS.Engine
local T = CS.Tovrell
local RM = CS.Tovrell.ResourceManager

local page = { name = "effects", title = "Effects" }
local root, group, slow, swing, tip, controller
local frames, frozen, stopped, stopOnFreeze = 0, false, false, false

local function restart(go)
    go:SetActive(false)
    go:SetActive(true)
end

function page.build(content, gallery)
    local template = RM.LoadAsset("assets/demo", "assets/prefabs/demo/gallery_effects.prefab", E.GameObject)
    root = E.Object.Instantiate(template, content, false)
    group = root.transform:Find("Group").gameObject
    slow = root.transform:Find("SlowMotion").gameObject
    swing = root.transform:Find("Group/Swing")
    tip = root.transform:Find("Group/Swing/Tip")
    controller = tip:GetComponent(T.TweenWeaponTrailController)
    root.transform:Find("Replay"):GetComponent(E.UI.Button).onClick:AddListener(function()
        frozen, stopped = false, false
        restart(group)
    end)
    root.transform:Find("Slow"):GetComponent(E.UI.Button).onClick:AddListener(function() restart(slow) end)
    stopOnFreeze = E.PlayerPrefs.GetString("demo.effects", "") == "stop"
    frames, frozen, stopped = 0, false, false
    return root
end

function page.update()
    frames = frames + 1
    if frames == 30 then
        local c, t = swing.position, tip.position
        E.Debug.Log(string.format("gallery/effects swing %d %d %d", math.floor(c.x + 0.5), math.floor(E.Screen.height - c.y + 0.5),
            math.floor(E.Vector3.Distance(c, t) + 0.5)))
    end
    -- the controller's clock is paused before its first frame too, so only a pause after the swing began counts
    if not frozen and frames > 30 and controller._pause then
        frozen = true
        E.Debug.Log("gallery/effects trail frozen")
    end
    if frozen and stopOnFreeze and not stopped then
        stopped = true
        controller:Stop()
        E.Debug.Log("gallery/effects trail stopped")
    end
end

return page
