-- The main screen: the player's bar, currencies, the menu and the chat sub-panel.
local PanelBase = require("Util/PanelBase")
local UI = require("Util/UI")
local Game = require("Core/Game")
local DataCenter = require("Core/DataCenter")
local EventManager = require("Manager/EventManager")

local MainPanel = PanelBase.Define()

function MainPanel:OnCreate()
    UI.OnClick(self.node, "Menu/Bag", function() UIManager.Instance:ShowPanel("BagPanel", nil) end)
    UI.OnClick(self.node, "Menu/Settings", function() UIManager.Instance:ShowPanel("SettingsPanel", nil) end)
    UI.OnClick(self.node, "Menu/LevelUp", function() Game.RequestLevelUp() end)
    UI.OnClick(self.node, "Top/Avatar", function()
        local p = DataCenter.Instance.player
        if p then UIManager.Instance:ShowPanel("PlayerCardPanel", { uid = p.uid, name = p.name, level = p.level }) end
    end)
    EventManager.Instance:AddListener("LEVEL_UP", self.OnLevelUp, self)
end

function MainPanel:OnShow()
    self:Refresh()
    self:UIPanel():ShowSubpanel("MainPanel_Chat", nil)
end

function MainPanel:Refresh()
    local p = DataCenter.Instance.player
    if p == nil then return end
    UI.SetText(self.node, "Top/Name", p.name)
    UI.SetText(self.node, "Top/Level", "Lv." .. p.level)
    UI.SetText(self.node, "Top/Power", "战力 " .. p.power)
    UI.SetText(self.node, "Top/Gold/Value", tostring(p.gold))
    UI.SetText(self.node, "Top/Diamond/Value", tostring(p.diamond))
    UI.SetText(self.node, "Top/ServerName", DataCenter.Instance.serverName or "")
    local fill = UI.Find(self.node, "Top/ExpBar/Fill")
    local ratio = p.exp_max > 0 and math.min(1, p.exp / p.exp_max) or 0
    fill.AnchorMax = Vector2(math.max(0.02, ratio), 1)
end

function MainPanel:OnLevelUp()
    self:Refresh()
    EffectManager.Instance:PlayEffect("Effects/UI/LevelUp.tmpl", UI.Find(self.node, "Effects"), 1.6, nil, 10, nil)
end

return MainPanel
