-- The game itself: shows its one panel. Everything a game does starts from modules like this one.
local Starter = {}

-- game_configs.dat is the game's settings file; the builder copies it into the install.
function Starter.HttpRoot()
    return ResourceManager.Instance:LoadConfig("http_root")
end

function Starter.Start()
    Log.DebugAlways("starter: started")
    -- Loads the template UI/HelloPanel/HelloPanel.tmpl and binds it to the module named like the panel.
    UIManager.Instance:ShowPanel("HelloPanel", nil)
end

return Starter
