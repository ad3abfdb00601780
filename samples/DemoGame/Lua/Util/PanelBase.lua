-- The script half of a panel: the shell's UIPanel calls new(node), Show, Hide, SetData, OnUpdate, OnDestory.
local Class = require("Util/Class")
local EventManager = require("Manager/EventManager")

local PanelBase = Class()

function PanelBase:ctor(node)
    self.node = node
    self.name = node.Name
    self.visible = false
    if self.OnCreate then self:OnCreate() end
end

function PanelBase:Show()
    self.node.SceneObject:SetActive(true)
    self.visible = true
    if self.OnShow then self:OnShow() end
end

function PanelBase:Hide()
    self.visible = false
    self.node.SceneObject:SetActive(false)
    if self.OnHide then self:OnHide() end
end

-- A destroyed or reloaded panel leaves no listener behind: its events would reach an instance that nothing shows.
function PanelBase:OnDestory()
    EventManager.Instance:RemoveOwner(self)
end

function PanelBase:SetData(data)
    self.data = data
end

function PanelBase:Close()
    UIManager.Instance:HidePanel(self.name)
end

function PanelBase:UIPanel()
    return self.node.SceneObject:GetComponent("UIPanel")
end

-- Builds a panel class whose module the shell requires by the panel's name.
function PanelBase.Define()
    local cls = Class(PanelBase)
    return cls
end

return PanelBase
