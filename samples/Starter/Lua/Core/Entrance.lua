-- The entry module: the shell requires it once, at the end of boot; whatever it does is the game's start.
local Starter = require("Game/Starter")

Starter.Start()
