-- A player's card, opened from a name in the chat or the own avatar.
local PanelBase = require("Util/PanelBase")
local UI = require("Util/UI")

local PlayerCardPanel = PanelBase.Define()

function PlayerCardPanel:OnCreate()
    UI.OnClick(self.node, "Box/Close", self.Close, self)
    UI.OnClick(self.node, "Dim", self.Close, self)
    UI.OnClick(self.node, "Box/AddFriend", function()
        local name = self.data and self.data.name or ""
        ToastManager.Instance:Show("已向 <color=ffd75aff>" .. name .. "</color> 发送好友申请", 0, 2)
        self:Close()
    end)
    UI.OnClick(self.node, "Box/Whisper", function() ToastManager.Instance:Show("私聊功能即将开放", 3, 2) end)
end

function PlayerCardPanel:SetData(data)
    self.data = data
    if data == nil then return end
    UI.SetText(self.node, "Box/Name", data.name or "")
    UI.SetText(self.node, "Box/Level", "等级 Lv." .. tostring(data.level or 1))
    UI.SetText(self.node, "Box/Uid", "ID " .. tostring(data.uid or 0))
end

return PlayerCardPanel
