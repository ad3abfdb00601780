-- The update window: what the hot update found, a progress bar while it downloads, and the button that fits.
local PanelBase = require("Util/PanelBase")
local UI = require("Util/UI")
local Update = require("Core/Update")

local UpdatePanel = PanelBase.Define()

local BAR_WIDTH = 500

local function kilobytes(bytes) return string.format("%.1f KB", bytes / 1024) end

function UpdatePanel:OnCreate()
    self.fill = UI.Find(self.node, "Box/Bar/Fill")
    UI.OnClick(self.node, "Box/Action", self.OnAction, self)
    Update.Attach(self)
end

function UpdatePanel:OnShow()
    self:Refresh()
end

function UpdatePanel:Refresh()
    local manager = UpdateManager.Instance
    local state = manager.State
    local message, action
    if state == UpdateState.Available then
        local left = kilobytes(manager.BytesTotal - manager.BytesDone)
        message, action = "新版本 " .. manager.Version .. " 需要下载 " .. left .. "，现在下载吗？", "下载"
    elseif state == UpdateState.Staged then
        message, action = "新版本 " .. manager.Version .. " 已下载，下次启动时生效。", "继续"
    elseif state == UpdateState.Failed then
        message, action = "更新失败，将继续使用当前版本。\n" .. manager.Reason, "继续"
    else
        message = "正在下载新版本 " .. manager.Version .. "…"
    end
    UI.SetText(self.node, "Box/Message", message)
    UI.SetActive(self.node, "Box/Action", action ~= nil)
    if action then UI.SetText(self.node, "Box/Action/Label", action) end
    self:SetProgress(manager.BytesDone, manager.BytesTotal)
end

function UpdatePanel:SetProgress(done, total)
    local fraction = total > 0 and done / total or 0
    self.fill.SizeDelta = Vector2(BAR_WIDTH * fraction, 28)
    UI.SetText(self.node, "Box/Progress", total > 0 and (kilobytes(done) .. " / " .. kilobytes(total)) or "")
end

function UpdatePanel:OnAction()
    if UpdateManager.Instance.State == UpdateState.Available then
        UpdateManager.Instance:Download()
    else
        self:Close()
    end
end

return UpdatePanel
