-- Entry module of the demo game: the boot flow runs require("init") once the archives are mounted.
local demo = require("demo")
demo.start()
return demo
