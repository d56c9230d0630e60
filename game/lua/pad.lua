-- The start scene's trigger pad: red while something stands on it, its own colour again when it leaves.
local idle

local function renderer()
    return self.gameObject:GetComponent(CS.Engine.MeshRenderer)
end

function OnTriggerEnter(other)
    CS.Engine.Debug.Log("demo pad: Enter " .. other.name)
    local material = renderer().material
    if idle == nil then idle = material.color end
    material.color = CS.Engine.Color(0.9, 0.1, 0.1, 1)
end

function OnTriggerExit(other)
    CS.Engine.Debug.Log("demo pad: Exit " .. other.name)
    if idle ~= nil then renderer().material.color = idle end
end
