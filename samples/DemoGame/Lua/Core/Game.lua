-- The game's flow: SDK login, the login server, the main server, heartbeats, chat, bag and level-ups.
local Config = require("Core/Config")
local DataCenter = require("Core/DataCenter")
local ServerVar = require("Defines/ServerVar")
local EventManager = require("Manager/EventManager")
local Net = require("Net/Net")

local Game = {}

local HEARTBEAT_SECONDS = 3
local events = EventManager.Instance
local state = "idle"
local heartbeatTimer = -1
local wantServer = nil

local function data() return DataCenter.Instance end

function Game.HttpRoot() return Config.Get("http_root", "http://127.0.0.1:7180") end

function Game.Start()
    Log.DebugAlways("demo: booting " .. Config.Get("game_name", "demo"))
    Net.RegisterSchema()
    PanelRules.Init()
    NetManager.Instance:Init()
    NetManager.Instance.onNetClose = Game.OnNetClose
    ServerVar.centerServer = Game.HttpRoot()
    SDKInterface.InitSDK()
    events:AddListener("SDK_LOGIN_SUCCESS", Game.OnSdkLogin)
    HttpUtil.InitReport(Game.HttpRoot(), "desktop", "demo-report", "")
    RichText.cIconPngPathFormat = "Goods/{0}"
    RichText.m_Font = Font.Default
    UIButton.clickAudios:Add("click.wav")
    -- Asked for before the music, icons and toasts: bundles load five at a time in the order asked, so the first
    -- screen comes a frame sooner.
    Game.RegisterHandlers()
    UIManager.Instance:ShowPanel("LoginPanel", nil)
    AudioManager.Instance:Init()
    AudioManager.Instance:PlayBGM("bgm_login.ogg", true, data().settings.musicVolume, 1)
    local tm = TimeManager.Instance
    tm:StartTask(IconLoader.Init())
    tm:StartTask(ToastManager.Instance:Init())
    require("Core/Update").Watch()
end

function Game.IsBot() return Config.Flag("bot") end

-- Server list and recent logins over HTTP; callback(ok) runs when both arrived. Requests made while a
-- load runs wait for that load instead of starting another over the same tables.
local serverWaiters = nil

local function serversLoaded(ok)
    local waiters = serverWaiters
    serverWaiters = nil
    for _, cb in ipairs(waiters) do cb(ok) end
end

function Game.LoadServers(account, callback)
    if serverWaiters then
        table.insert(serverWaiters, callback)
        return
    end
    serverWaiters = { callback }
    local root = Game.HttpRoot()
    local listFormat = Config.Get("server_list_format", "{0}/serverlist/{1}.json?r={2}")
    ServerUtil.LoadAllServerData(Config.Get("server_zones", "1_1,2"), listFormat, root,
        function(_, ok)
            if not ok then
                serversLoaded(false)
                return
            end
            local recentName = account ~= "" and account or "guest"
            local recentUrl = root .. "/recent/" .. StringUtil.UrlEncode(recentName) .. ".json"
            ServerUtil.LoadRecentLoginData(recentUrl, function() serversLoaded(true) end, nil)
        end, nil)
end

-- The server to offer first: the last one this account played on, else the newest.
function Game.DefaultServer()
    local recent = ServerUtil.GetAllRecentServerData()
    if recent.Count > 0 then return recent[0] end
    return ServerUtil.GetNewestServerData()
end

-- Login: the SDK first, then the login server, then the chosen game server.
function Game.Login(account, server)
    if state ~= "idle" then return end
    if account == nil or account == "" then
        ToastManager.Instance:Show("请输入账号", 0, 2)
        return
    end
    if server == nil then
        ToastManager.Instance:Show("请先选择服务器", 0, 2)
        return
    end
    state = "sdk"
    data().account = account
    data().server = server
    wantServer = server
    Log.DebugAlways("demo: login as " .. account .. " to " .. server.n)
    SDKInterface.Login("account=" .. account)
end

function Game.OnSdkLogin()
    if state ~= "sdk" then return end
    state = "login"
    local login = NetManager.Instance.LOGIN
    login:SetConnectFunc(function(ok)
        if not ok then
            Game.Fail("无法连接登录服务器")
            return
        end
        local token = ServerVar.sdkLoginData and ServerVar.sdkLoginData["token"] or ""
        Net.Send(login, Net.Ids.LoginReq, "demo.LoginReq",
            { account = ServerVar.userID, token = token, device = "desktop", server_id = wantServer.i })
    end)
    login:SetCloseFunc(function(kind) Log.Debug("login connection closed: " .. kind) end)
    login:SetExceptionFunc(function(text) Log.Warning(text) end)
    login:Connect(Config.Get("login_host", "127.0.0.1"), Config.Number("login_port", 7101))
end

function Game.Fail(text)
    Log.Error("demo: " .. text)
    HttpUtil.CollectReport({ "login", data().account, text })
    state = "idle"
    ToastManager.Instance:Show("<color=ff6b6bff>" .. text .. "</color>", 0, 3)
    events:Dispatch("LOGIN_FAILED", text)
end

local function enterMain(session)
    local main = NetManager.Instance.MAIN
    main:SetConnectFunc(function(ok)
        if not ok then
            Game.Fail("无法连接游戏服务器")
            return
        end
        Net.Send(main, Net.Ids.EnterReq, "demo.EnterReq", { session = session, server_id = wantServer.i })
    end)
    main:SetCloseFunc(Game.OnMainClosed)
    main:SetExceptionFunc(function(text) Log.Warning(text) end)
    main:Connect(wantServer.ip, wantServer.p)
end

local function sendHeartbeat()
    if state ~= "game" then return end
    local now = math.floor(Clock.RealtimeSinceStartup * 1000)
    Net.Send(NetManager.Instance.MAIN, Net.Ids.HeartbeatReq, "demo.HeartbeatReq", { client_time = now })
end

function Game.RegisterHandlers()
    Net.On(Net.Ids.LoginRsp, "demo.LoginRsp", function(msg, code)
        NetManager.Instance.LOGIN:Close(0)
        if code ~= 0 or msg.code ~= 0 then
            Game.Fail("登录失败: " .. (msg.msg or tostring(code)))
            return
        end
        data().session = msg.session
        state = "enter"
        enterMain(msg.session)
    end)
    Net.On(Net.Ids.EnterRsp, "demo.EnterRsp", function(msg, code)
        if code ~= 0 or msg.code ~= 0 then
            Game.Fail("进入游戏失败")
            return
        end
        state = "game"
        data().player = msg.player
        data().serverName = wantServer.n
        Log.DebugAlways("demo: entered game as " .. msg.player.name .. " on " .. wantServer.n)
        NetManager.Instance:ResetHeartbeat()
        sendHeartbeat()
        heartbeatTimer = TimeManager.Instance:AddDelay("heartbeat", HEARTBEAT_SECONDS,
            function() sendHeartbeat() end, 0)
        SDKInterface.SubmitRole(1)
        AudioManager.Instance:PlayBGM("bgm_main.ogg", true, data().settings.musicVolume, 1)
        UIManager.Instance:ShowPanel("MainPanel", nil)
        events:Dispatch("ENTER_GAME", msg.player)
    end)
    Net.On(Net.Ids.HeartbeatRsp, "demo.HeartbeatRsp", function()
        NetManager.Instance:ResetHeartbeat()
    end)
    Net.On(Net.Ids.ChatMsg, "demo.ChatMsg", function(msg)
        local chat = data().chat
        chat[#chat + 1] = msg
        if #chat > 50 then table.remove(chat, 1) end
        Log.DebugAlways("demo: chat from " .. msg.name .. ": " .. msg.text)
        AudioManager.Instance:Play("message.wav")
        events:Dispatch("CHAT", msg)
    end)
    Net.On(Net.Ids.BagRsp, "demo.BagRsp", function(msg)
        data().bag = msg.items
        events:Dispatch("BAG", msg.items)
    end)
    Net.On(Net.Ids.LevelUpRsp, "demo.LevelUpRsp", function(msg)
        local p = data().player
        p.level, p.exp, p.exp_max, p.power = msg.level, msg.exp, msg.exp_max, msg.power
        Log.DebugAlways("demo: level up to " .. msg.level)
        AudioManager.Instance:Play("levelup.wav")
        ToastManager.Instance:Show("恭喜！等级提升至 <color=ffd75aff>Lv." .. msg.level .. "</color>", 1, 2.5)
        events:Dispatch("LEVEL_UP", msg)
    end)
end

function Game.SendChat(text)
    if state ~= "game" or text == nil or text == "" then return end
    Net.Send(NetManager.Instance.MAIN, Net.Ids.ChatReq, "demo.ChatReq", { text = text, channel = 0 })
end

function Game.RequestBag()
    if state ~= "game" then return end
    Net.Send(NetManager.Instance.MAIN, Net.Ids.BagReq, "demo.BagReq", {})
end

function Game.RequestLevelUp()
    if state ~= "game" then return end
    Net.Send(NetManager.Instance.MAIN, Net.Ids.LevelUpReq, "demo.LevelUpReq", {})
end

local function stopHeartbeat()
    if heartbeatTimer >= 0 then TimeManager.Instance:RemoveDelay(heartbeatTimer) end
    heartbeatTimer = -1
end

-- The heartbeat stopped answering: the connection is gone.
function Game.OnNetClose()
    if state ~= "game" then return end
    Log.DebugAlways("demo: heartbeat lost")
    NetManager.Instance.MAIN:Close(1)
end

function Game.OnMainClosed(kind)
    Log.DebugAlways("demo: main connection closed (" .. tostring(kind) .. ")")
    stopHeartbeat()
    if state == "game" or state == "enter" then
        state = "lost"
        UIManager.Instance:ShowPanel("LostConnectionPanel", nil)
        events:Dispatch("CONNECTION_LOST", kind)
    end
end

function Game.Reconnect()
    UIManager.Instance:HidePanel("LostConnectionPanel")
    state = "idle"
    Game.Login(data().account, wantServer)
end

function Game.BackToLogin()
    stopHeartbeat()
    state = "idle"
    NetManager.Instance:Close()
    DataCenter.Reset()
    AudioManager.Instance:PlayBGM("bgm_login.ogg", true, data().settings.musicVolume, 1)
    UIManager.Instance:ShowPanel("LoginPanel", nil)
end

function Game.State() return state end

return Game
