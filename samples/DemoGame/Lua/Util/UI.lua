-- Small helpers over the engine's UI objects for panel scripts.
local UI = {}

function UI.Find(node, path)
    local n = node:Find(path)
    if n == nil then Log.Error("界面节点缺失: " .. path) end
    return n
end

function UI.Get(node, path, typeName)
    local n = path and UI.Find(node, path) or node
    return n and n.SceneObject:GetComponent(typeName)
end

function UI.SetText(node, path, text)
    local label = UI.Get(node, path, "Label")
    if label then label.Text = text end
end

function UI.SetActive(node, path, active)
    local n = path and UI.Find(node, path) or node
    if n then n.SceneObject:SetActive(active) end
end

-- Calls fn(owner) when the button at path is clicked.
function UI.OnClick(node, path, fn, owner)
    local button = UI.Get(node, path, "UIButton")
    if not button then return nil end
    button:AddEventListener(function() fn(owner) end, UIButtonEvent.CLICK)
    return button
end

function UI.Input(node, path)
    return UI.Get(node, path, "InputField")
end

return UI
