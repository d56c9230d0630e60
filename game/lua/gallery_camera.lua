-- The gallery's Camera page: the device camera through the beauty filter, full screen, with buttons whose stored
-- calls (in the template) start the camera, switch it, give it a sepia or magenta look-up table, drop the table
-- and stop it; Close also closes the gallery. The preference "demo.camera" = a comma list of button names (for
-- example "Start,Magenta,NoTable") presses them one after another, so a window test can check the picture; the
-- page logs "gallery/camera centre X Y" (screen pixels from the top left) once the camera runs.
local E = CS.Engine
local RM = CS.Tovrell.ResourceManager

local page = { name = "camera", title = "Camera" }
local root, preview, hint
local script, frames, logged = {}, 0, false

local function button(name)
    return root.transform:Find(name):GetComponent(E.UI.Button)
end

function page.build(content, gallery)
    local template = RM.LoadAsset("assets/demo", "assets/prefabs/demo/gallery_camera.prefab", E.GameObject)
    root = E.Object.Instantiate(template, content, false)
    preview = root.transform:Find("Holder/Preview")
    hint = root.transform:Find("Hint"):GetComponent(E.UI.Text)
    hint.font = gallery.font
    hint.text = "Start opens the camera.\nSwitch takes the other one.\nA table recolours the picture."
    button("Close").onClick:AddListener(function() gallery.close() end)
    for name in string.gmatch(E.PlayerPrefs.GetString("demo.camera", ""), "[^,%s]+") do script[#script + 1] = name end
    frames, logged = 0, false
    return root
end

function page.update()
    frames = frames + 1
    -- one scripted press every 30 frames, the first after 10
    local step = (frames - 10) / 30
    if step >= 0 and step == math.floor(step) and script[step + 1] ~= nil then
        E.Debug.Log("gallery/camera press " .. script[step + 1])
        button(script[step + 1]).onClick:Invoke()
    end
    if not logged and frames == 30 then
        logged = true
        local p = preview.position
        E.Debug.Log(string.format("gallery/camera centre %d %d", math.floor(p.x + 0.5), math.floor(E.Screen.height - p.y + 0.5)))
    end
end

return page
