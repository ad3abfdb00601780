-- Which panels may open, their fixed orders and what showing one does to the others.
local PanelRules = {}

-- Dialogs above everything else.
local fixedOrders = {
    LostConnectionPanel = 30000,
    PlayerCardPanel = 29000,
    UpdatePanel = 29500,
}

-- Full-screen panels replace each other.
local screens = { LoginPanel = true, MainPanel = true }

function PanelRules.IsOpen(_name)
    return true
end

function PanelRules.GetOrder(name)
    return fixedOrders[name] or -1
end

function PanelRules.CanDestroy(name)
    return name ~= "MainPanel"
end

function PanelRules.MutexPanel(name, kind)
    if kind ~= 1 or not screens[name] then return end
    for other in pairs(screens) do
        if other ~= name and UIManager.Instance:IsShow(other) then
            UIManager.Instance:HidePanel(other)
        end
    end
end

return PanelRules
