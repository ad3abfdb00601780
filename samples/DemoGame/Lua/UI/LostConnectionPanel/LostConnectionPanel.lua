-- The dialog shown when the connection to the game server is lost.
local PanelBase = require("Util/PanelBase")
local UI = require("Util/UI")
local Game = require("Core/Game")

local LostConnectionPanel = PanelBase.Define()

function LostConnectionPanel:OnCreate()
    UI.OnClick(self.node, "Box/Reconnect", function() Game.Reconnect() end)
end

function LostConnectionPanel:OnShow()
    Log.DebugAlways("demo: lost-connection dialog shown")
end

return LostConnectionPanel
