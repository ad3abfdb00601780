-- Rules the tests set per panel: closed panels, fixed orders, and a record of the mutual-exclusion calls.
local Recorder = require "Test/Recorder"

local PanelRules = { closed = {}, orders = {}, destroyable = {} }

function PanelRules.IsOpen(name)
    return not PanelRules.closed[name]
end

function PanelRules.GetOrder(name)
    return PanelRules.orders[name] or -1
end

function PanelRules.CanDestroy(name)
    return PanelRules.destroyable[name] ~= false
end

function PanelRules.MutexPanel(name, kind)
    Recorder.Add("Mutex(" .. name .. "," .. kind .. ")")
end

return PanelRules
