-- Entry module: the shell requires it once at the end of boot.
require("Net/Net")
local Game = require("Core/Game")
local Bot = require("Core/Bot")

Game.Start()
Bot.Start()
