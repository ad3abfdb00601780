-- The game state the panels show; the shell reads values from it by dotted path.
local DataCenter = {}

DataCenter.Instance = {
    account = "",
    session = "",
    server = nil,
    player = nil,
    bag = {},
    chat = {},
    settings = { musicVolume = 0.6, soundVolume = 0.8, showFps = false },
}

function DataCenter.Reset()
    local d = DataCenter.Instance
    d.session = ""
    d.player = nil
    d.bag = {}
    d.chat = {}
end

return DataCenter
