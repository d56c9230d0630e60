-- Counts the frames it is ticked and reports every 30th, with the engine frames that passed meanwhile.
frames = 0
local first

function Update()
    frames = frames + 1
    if frames == 1 then first = CS.Engine.Time.frameCount end
    if frames % 30 == 0 then
        CS.Engine.Debug.Log("lua frames: " .. frames .. " of " .. (CS.Engine.Time.frameCount - first + 1))
    end
end
