-- Settings: game_configs.dat of the install, overridden by demo_overrides.txt in the persistent directory
-- (tests and bots point the game at their own server that way).
local Config = {}

local overrides = nil

local function loadOverrides()
    overrides = {}
    local path = IOUtil.Combine(Application.PersistentDirectory, "demo_overrides.txt")
    local text = IOUtil.SafeReadAllText(path)
    if text == nil or text == "" then return end
    for line in string.gmatch(text, "[^\r\n]+") do
        local k, v = string.match(line, "^%s*([^=]-)%s*=%s*(.-)%s*$")
        if k and k ~= "" then overrides[k] = v end
    end
end

function Config.Get(key, default)
    if overrides == nil then loadOverrides() end
    local v = overrides[key]
    if v == nil or v == "" then v = ResourceManager.Instance:LoadConfig(key) end
    if v == nil or v == "" then return default end
    return v
end

function Config.Number(key, default)
    return tonumber(Config.Get(key, nil)) or default
end

function Config.Flag(key)
    return Config.Get(key, "0") == "1"
end

return Config
