-- The notice: fetched from the web, or read from a downloaded file.
local PanelBase = require("Util/PanelBase")
local UI = require("Util/UI")
local Game = require("Core/Game")

local NoticePanel = PanelBase.Define()

function NoticePanel:OnCreate()
    UI.OnClick(self.node, "Box/Close", self.Close, self)
    UI.OnClick(self.node, "Dim", self.Close, self)
end

function NoticePanel:SetData(path)
    if path ~= nil and path ~= "" then
        UI.SetText(self.node, "Box/Text", IOUtil.SafeReadAllText(path))
        return
    end
    UI.SetText(self.node, "Box/Text", "正在获取公告…")
    HttpUtil.Get(Game.HttpRoot() .. "/notice.txt", function(ok, text)
        UI.SetText(self.node, "Box/Text", ok and text or "公告获取失败")
    end)
end

return NoticePanel
