-- Entry module of the demo game: the boot flow runs require("init") once the archives are mounted.
local M = {}

function M.start()
    print("demo game: init loaded")
end

M.start()
return M
