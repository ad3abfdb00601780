-- Settings: music and sound volume, the frame-rate overlay, zipping the logs, the notice download, a test payment.
local PanelBase = require("Util/PanelBase")
local UI = require("Util/UI")
local Game = require("Core/Game")
local DataCenter = require("Core/DataCenter")

local SettingsPanel = PanelBase.Define()

local function percent(v) return string.format("%d%%", math.floor(v * 100 + 0.5)) end

function SettingsPanel:OnCreate()
    local s = DataCenter.Instance.settings
    UI.OnClick(self.node, "Box/Close", self.Close, self)
    UI.OnClick(self.node, "Dim", self.Close, self)
    UI.OnClick(self.node, "Box/Music/Minus", function() self:SetMusic(s.musicVolume - 0.1) end)
    UI.OnClick(self.node, "Box/Music/Plus", function() self:SetMusic(s.musicVolume + 0.1) end)
    UI.OnClick(self.node, "Box/Sound/Minus", function() self:SetSound(s.soundVolume - 0.1) end)
    UI.OnClick(self.node, "Box/Sound/Plus", function() self:SetSound(s.soundVolume + 0.1) end)
    UI.OnClick(self.node, "Box/Fps/Toggle", self.ToggleFps, self)
    UI.OnClick(self.node, "Box/ZipLogs", self.ZipLogs, self)
    UI.OnClick(self.node, "Box/Notice", self.DownloadNotice, self)
    UI.OnClick(self.node, "Box/Pay", function() SDKInterface.Pay() end)
    UI.OnClick(self.node, "Box/Logout", function()
        self:Close()
        Game.BackToLogin()
    end)
end

function SettingsPanel:OnShow()
    local s = DataCenter.Instance.settings
    UI.SetText(self.node, "Box/Music/Value", percent(s.musicVolume))
    UI.SetText(self.node, "Box/Sound/Value", percent(s.soundVolume))
    UI.SetText(self.node, "Box/Fps/Toggle/Label", s.showFps and "开启" or "关闭")
    UI.SetText(self.node, "Box/Status", "")
end

function SettingsPanel:SetMusic(v)
    local s = DataCenter.Instance.settings
    s.musicVolume = math.max(0, math.min(1, v))
    AudioManager.Instance:SetBGMVolume(s.musicVolume, 1)
    UI.SetText(self.node, "Box/Music/Value", percent(s.musicVolume))
end

function SettingsPanel:SetSound(v)
    local s = DataCenter.Instance.settings
    s.soundVolume = math.max(0, math.min(1, v))
    AudioManager.Instance:SetVolume(s.soundVolume)
    UI.SetText(self.node, "Box/Sound/Value", percent(s.soundVolume))
end

function SettingsPanel:ToggleFps()
    local s = DataCenter.Instance.settings
    s.showFps = not s.showFps
    if s.showFps then ScreenConsole.Record() end
    UI.SetActive(UIManager.Instance.root, "FPS", s.showFps)
    UI.SetText(self.node, "Box/Fps/Toggle/Label", s.showFps and "开启" or "关闭")
end

function SettingsPanel:ZipLogs()
    local logs = IOUtil.Combine(Application.PersistentDirectory, "logs")
    local out = IOUtil.Combine(Application.PersistentDirectory, "export")
    IOUtil.CheckDirAndCreateWhenNeeded(out)
    ZipUtil.ZipDirectory(logs, out, "logs.zip", true)
    local zip = IOUtil.Combine(out, "logs.zip")
    Log.DebugAlways("demo: logs zipped to " .. zip)
    UI.SetText(self.node, "Box/Status", "日志已打包: " .. zip)
    ToastManager.Instance:Show("日志已打包", 3, 2)
end

function SettingsPanel:DownloadNotice()
    local path = IOUtil.Combine(Application.PersistentDirectory, "notice.txt")
    UI.SetText(self.node, "Box/Status", "正在下载公告…")
    HttpUtil.Download(Game.HttpRoot() .. "/notice.txt", path, function(ok)
        if ok then
            Log.DebugAlways("demo: notice downloaded to " .. path)
            UI.SetText(self.node, "Box/Status", "公告已下载: " .. path)
            UIManager.Instance:ShowPanel("NoticePanel", path)
        else
            UI.SetText(self.node, "Box/Status", "公告下载失败")
        end
    end, true)
end

return SettingsPanel
