-- Entry module of the demo game as the first resource patch ships it: the same start, plus a line that tells
-- the script came from the downloaded patch rather than the built-in archive.
CS.Engine.Debug.Log("demo game: resource patch 1 applied")
local demo = require("demo")
demo.start()
return demo
