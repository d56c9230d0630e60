-- Bound to the HUD's hot-key object: the HotKey component beside it forwards Escape (27) and Home (278) here.
-- Either key opens the demo's dialog ("assets/prefabs/ui/dialog.prefab"); its OK and Cancel buttons, or the
-- key again, close it.
local E = CS.Engine
local dialog

local function close()
    if dialog ~= nil then dialog:SetActive(false) end
end

local function build()
    local template = CS.Tovrell.ResourceManager.LoadAsset("assets/prefabs/ui", "assets/prefabs/ui/dialog.prefab", E.GameObject)
    dialog = E.Object.Instantiate(template)
    E.Object.DontDestroyOnLoad(dialog)
    dialog.transform:Find("Window/Message"):GetComponent(E.UI.Text).text = "Escape or Home was pressed.\nOK or Cancel closes this dialog."
    for _, name in ipairs({ "OK", "Cancel" }) do
        local button = dialog.transform:Find("Window/Buttons/" .. name).gameObject:AddComponent(E.UI.Button)
        button.onClick:AddListener(close)
    end
end

function OnKeyDown(code)
    E.Debug.Log("demo hot key: " .. code)
    if dialog == nil then build() end
    dialog:SetActive(not dialog.activeSelf)
end
