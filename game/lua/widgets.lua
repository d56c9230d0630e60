-- Drives the widget gallery (gallery.lua) every frame.
local gallery = require("gallery")

function Update()
    gallery.update()
end
