-- What the platform SDK asks of the game: logout, exit, permissions, the pay text and the role report.
local DataCenter = require("Core/DataCenter")

local SDKInterface = {}

function SDKInterface.Logout(result)
    Log.Debug("SDK logout: " .. tostring(result))
    require("Core/Game").BackToLogin()
end

function SDKInterface.Exit(_result)
    Application.Quit(0)
end

function SDKInterface.PermissionsEvents(_result)
    return ""
end

function SDKInterface.GetPayInfo()
    local p = DataCenter.Instance.player
    return "product=diamond_60\namount=6\nrole_id=" .. tostring(p and p.uid or 0)
end

function SDKInterface.GetPlayerInfo(submitType)
    local p = DataCenter.Instance.player
    if not p then return "" end
    return string.format("type=%d\nrole_id=%d\nrole_name=%s\nlevel=%d", submitType, p.uid, p.name, p.level)
end

return SDKInterface
