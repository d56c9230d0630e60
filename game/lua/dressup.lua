-- The dress-up demo: once the dress-up scene is up (key U, or "demo.screen" = "scene/dressup") it fills the
-- dress-up rows, builds an avatar from the skeleton template and its default outfit, and lets the scene's four
-- buttons re-dress it on a tap (OnUI_Click): Body swaps the body mesh, Colour its red and blue texture, Quality
-- the 128 px and 64 px twins, Combine rebuilds uncombined or merged into one material over atlases. The avatar
-- idles (a swaying spine, a turning head); Optimise (or key O) flattens its skeleton hierarchy and rebuilds it,
-- keeping the head exposed, and it idles on the same either way. Re-dressing binds bones by name, so an
-- optimised avatar is rebuilt for it and optimised again afterwards.
local E = CS.Engine
local T = CS.Tovrell

local PARTS = "assets/prefabs/dress/"
local TEXTURES = "assets/textures/"

local D
local role
local body = "body01"
local combine = false
local optimised = false
local skeleton -- the transforms left exposed while optimised

local function textureRows()
    local rows = {}
    for _, mesh in ipairs({ "body01", "body02" }) do
        for _, colour in ipairs({ "red", "blue" }) do
            local big, small = "dress_" .. colour, "dress_" .. colour .. "64"
            table.insert(rows, { big, TEXTURES .. big .. ".png", "body", "diffuse", small, mesh })
            table.insert(rows, { small, TEXTURES .. small .. ".png", "body", "diffuse", big, mesh })
        end
    end
    return rows
end

local function outfit()
    return { { "body", body }, { "head", "head01" }, { "legs", "legs01" } }
end

local function report(what)
    E.Debug.Log(string.format("dressup: %s body %s texture %s combine %s high %s optimised %s", what, body,
        tostring(D.CurrentTexes[body]), tostring(combine), tostring(D.IsUsedHigherTex), tostring(optimised)))
end

local function build(camera)
    D = T.DressupSystem.GetSington()
    D.MeshInfo = {
        { "head", "head01", PARTS .. "head01.prefab" }, { "body", "body01", PARTS .. "body01.prefab" },
        { "body", "body02", PARTS .. "body02.prefab" }, { "legs", "legs01", PARTS .. "legs01.prefab" },
    }
    D.TexInfo = textureRows()
    role = T.Role(PARTS .. "skeleton.prefab")
    role.Name = "Avatar"
    role.RTAC = "assets/anim/dressup.controller"
    D.CurrentRole = role
    D:SetCurrentRole(role.Hips)
    D.camera = camera
    D.fov1 = 45
    D.fov2 = 32
    D.whichPartNear = { "head" }
    D:InitializeRole(role, outfit(), combine)
    report("built")
end

local function setOptimised(on)
    if on then
        if skeleton == nil then
            skeleton = T.SkeletonManifest()
            skeleton.bpPaths = { "Spine/Head" }
        end
        T.ModelUtil.OptimizeTransformHierarchy(role.Hips, skeleton)
    else
        T.ModelUtil.DeoptimizeTransformHierarchy(role.Hips)
    end
end

-- Re-dressing finds the bones by name: on an optimised avatar it runs between a rebuild and a new optimisation.
local function redress(action)
    return function()
        if optimised then setOptimised(false) end
        action()
        if optimised then setOptimised(true) end
    end
end

local actions = {
    DressBody = redress(function()
        body = body == "body01" and "body02" or "body01"
        D:ReplaceMesh(role, "body", body, combine)
    end),
    DressColour = function()
        local shown = D.CurrentTexes[body]
        local colour, size = string.match(shown, "^dress_(%a+)(%d*)$")
        D:ReplaceTexture(body, "dress_" .. (colour == "red" and "blue" or "red") .. size)
    end,
    DressQuality = function() D:UseHighQualityTexture(not D.IsUsedHigherTex) end,
    DressCombine = redress(function()
        combine = not combine
        D:InitializeRole(role, outfit(), combine)
    end),
    DressOptimise = function()
        optimised = not optimised
        setOptimised(optimised)
    end,
}

function Start()
    T.ScreenTouch.OnUI_Click("+", function(g)
        if role == nil or g.gameObject == nil or g.gameObject:IsNull() then return end
        local action = actions[g.gameObject.name]
        if action == nil then return end
        action()
        report(g.gameObject.name)
    end)
end

function Update()
    local camera = E.GameObject.Find("Dressup Camera")
    if camera == nil then
        role = nil -- the avatar went with its scene
        optimised = false
        return
    end
    if role == nil then
        build(camera:GetComponent(E.Camera))
    elseif E.Input.GetKeyDown(E.KeyCode.O) then
        actions.DressOptimise()
        report("DressOptimise")
    end
end
