-- The login screen: account, server choice, enter; the server list is its sub-panel.
local PanelBase = require("Util/PanelBase")
local UI = require("Util/UI")
local Game = require("Core/Game")
local Config = require("Core/Config")

local LoginPanel = PanelBase.Define()
local shownOnce = false

function LoginPanel:OnCreate()
    self.account = UI.Input(self.node, "Box/Account")
    UI.OnClick(self.node, "Box/Enter", self.OnEnter, self)
    UI.OnClick(self.node, "Box/Server", self.OnChooseServer, self)
    UI.OnClick(self.node, "Notice", self.OnNotice, self)
    UI.SetText(self.node, "Title", Config.Get("game_name", "星落传说"))
end

function LoginPanel:OnShow()
    if not shownOnce then
        shownOnce = true
        Log.DebugAlways("demo: LoginPanel shown")
    end
    local account = Config.Get("account", "")
    if account ~= "" and self.account.Text == "" then self.account.Text = account end
    self:LoadServers()
end

function LoginPanel:LoadServers()
    UI.SetText(self.node, "Box/Server/Name", "正在获取服务器…")
    Game.LoadServers(self.account.Text, function(ok)
        if not ok then
            UI.SetText(self.node, "Box/Server/Name", "服务器列表获取失败")
            return
        end
        self:SetServer(Game.DefaultServer())
        self:ShowRegion()
    end)
end

-- Where the player is, from the geolocation service; a failed lookup just leaves the line empty.
function LoginPanel:ShowRegion()
    local ok, answer = pcall(LocationUtil.GetLocationInfoByIp, "127.0.0.1")
    if not ok then
        Log.Warning("demo: geolocation lookup failed: " .. tostring(answer))
        return
    end
    local province = string.match(answer, '"province"%s*:%s*"([^"]*)"')
    local city = string.match(answer, '"city"%s*:%s*"([^"]*)"')
    if province then UI.SetText(self.node, "Region", "当前地区: " .. province .. " " .. (city or "")) end
end

function LoginPanel:SetServer(server)
    self.server = server
    if server == nil then return end
    UI.SetText(self.node, "Box/Server/Name", server.n)
    local state = UI.Get(self.node, "Box/Server/State", "Image")
    state.Color = server.s == 2 and Color(1, 0.42, 0.42, 1) or Color(0.3, 0.85, 0.39, 1)
end

function LoginPanel:OnChooseServer()
    self:UIPanel():ShowSubpanel("LoginPanel_Server", self)
end

function LoginPanel:OnEnter()
    Game.Login(self.account.Text, self.server)
end

function LoginPanel:OnNotice()
    UIManager.Instance:ShowPanel("NoticePanel", nil)
end

return LoginPanel
