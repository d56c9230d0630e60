-- Entry module of the demo game as the first resource patch ships it: the same start, plus a line that tells
-- the script came from the downloaded patch rather than the built-in archive.
local M = {}

-- A scripted object that lives for the whole game and counts the frames it is ticked.
function M.start()
    CS.Engine.Debug.Log("demo game: init loaded")
    CS.Engine.Debug.Log("demo game: resource patch 1 applied")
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
