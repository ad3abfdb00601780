-- Named events between the shell, the network layer and the panels.
local Class = require("Util/Class")

local EventManager = Class()

function EventManager:ctor()
    self.listeners = {}
end

function EventManager:AddListener(name, fn, owner)
    local list = self.listeners[name]
    if not list then
        list = {}
        self.listeners[name] = list
    end
    list[#list + 1] = { fn = fn, owner = owner }
end

function EventManager:RemoveListener(name, owner)
    local list = self.listeners[name]
    if not list then return end
    for i = #list, 1, -1 do
        if list[i].owner == owner then table.remove(list, i) end
    end
end

-- Drops every listener the owner added, whatever its event.
function EventManager:RemoveOwner(owner)
    for name in pairs(self.listeners) do self:RemoveListener(name, owner) end
end

function EventManager:Dispatch(name, arg)
    local list = self.listeners[name]
    if not list then return end
    for _, l in ipairs({ table.unpack(list) }) do
        if l.owner then l.fn(l.owner, arg) else l.fn(arg) end
    end
end

EventManager.Instance = EventManager.new()

return EventManager
