-- Entry module of the demo game: the boot flow runs require("init") once the archives are mounted.
local M = {}

-- A scripted object that lives for the whole game and counts the frames it is ticked.
function M.start()
    CS.Engine.Debug.Log("demo game: init loaded")
    local counter = CS.Engine.GameObject("FrameCounter")
    counter:SetActive(false) -- its script is bound before it wakes
    local behaviour = counter:AddComponent(CS.Tovrell.LuaBehaviour)
    behaviour.bindScript = CS.Tovrell.ResourceManager.LoadAsset("assets/game/lua/counter.txt", CS.Engine.TextAsset)
    CS.Tovrell.ResourceManager.UnloadSyncLoadedBundle("assets/game/lua/counter.txt")
    CS.Engine.Object.DontDestroyOnLoad(counter)
    counter:SetActive(true)
end

M.start()
return M
