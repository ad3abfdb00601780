-- Unattended play for tests and load runs: log in by itself, chat, open and close panels, quit on time.
-- With event_lines=PATH it also writes what it measured (see Core/BotEvents): login, each chat line's round trip,
-- each bag request, every frame's time, and a lost connection.
local BotEvents = require("Core/BotEvents")
local Config = require("Core/Config")
local DataCenter = require("Core/DataCenter")
local EventManager = require("Manager/EventManager")
local Game = require("Core/Game")

local Bot = {}

-- A chat line not seen back within this is lost; at quit, lines and a bag still on their way get this long.
local ECHO_SECONDS = 10
local DRAIN_SECONDS = 5

local chats, received, bags = 0, 0, 0
local started = 0
local loginDue = nil
local inGameSince = nil
-- Each action is due on its own schedule from entering the game; one that comes late keeps its due time.
local chatEvery, nextChat = 0, nil
local bagEvery, nextBag = 0, nil
local pendingChats = {}    -- text sent -> the time it was due
local bagDue = nil         -- the due time of the bag request on its way
local lastFrame = nil
local drainUntil = nil

local function now() return Clock.RealtimeSinceStartup end

local function quit()
    Log.DebugAlways(string.format(
        "demo: bot summary account=%s state=%s chats_sent=%d chats_received=%d bag_opens=%d seconds=%.1f",
        DataCenter.Instance.account, Game.State(), chats, received, bags, now() - started))
    BotEvents.Close()
    Application.Quit(0)
end

local function failPending(t, why)
    for text, due in pairs(pendingChats) do
        BotEvents.Done("chat", due, t, why)
        pendingChats[text] = nil
    end
    if bagDue then
        BotEvents.Done("bag", bagDue, t, why)
        bagDue = nil
    end
end

local function onLoginFailed(text)
    if loginDue then
        BotEvents.Done("login", loginDue, now(), text)
        loginDue = nil
    end
end

local function sendChat(due)
    chats = chats + 1
    local text = string.format("%s 第%d条消息 <emote=00%d>", DataCenter.Instance.account, chats, 1 + chats % 8)
    pendingChats[text] = due
    Game.SendChat(text)
end

local function openBag(due)
    bags = bags + 1
    bagDue = due
    UIManager.Instance:ShowPanel("BagPanel", nil)
    TimeManager.Instance:AddDelayUnsafe("bot_bag_close", math.min(2, bagEvery / 2),
        function() UIManager.Instance:HidePanel("BagPanel") end)
end

-- Every frame: the frame's time, what is due, lines never seen back, and the end of the drain at quit.
local function frame()
    local t = now()
    BotEvents.Tick(t)
    if inGameSince and not drainUntil then
        if lastFrame then BotEvents.Done("frame", lastFrame, t) end
        lastFrame = t
        while t >= nextChat do
            sendChat(nextChat)
            nextChat = nextChat + chatEvery
        end
        -- One bag at a time, as a player opens it; a request due meanwhile waits and keeps its due time.
        if bagDue == nil and t >= nextBag then
            openBag(nextBag)
            nextBag = nextBag + bagEvery
        end
    end
    for text, due in pairs(pendingChats) do
        if t - due > ECHO_SECONDS then
            BotEvents.Done("chat", due, t, string.format("not seen back within %d s", ECHO_SECONDS))
            pendingChats[text] = nil
        end
    end
    if drainUntil and ((next(pendingChats) == nil and bagDue == nil) or t >= drainUntil) then
        failPending(t, "still on its way at quit")
        onLoginFailed("not in the game at quit")
        quit()
    end
end

local function play()
    local t = now()
    inGameSince = t
    if loginDue then
        BotEvents.Done("login", loginDue, t)
        loginDue = nil
    end
    -- chat_every=SECONDS: a chat line about that often (within a quarter either way), not every 3 to 5 s; every
    -- client shows every line, so a run of many clients keeps the lines each one takes a second in range with it.
    local every = Config.Number("chat_every", 0)
    chatEvery = every > 0 and every * (0.75 + math.random() * 0.5) or 3 + (math.random() * 2)
    nextChat = t + chatEvery
    -- bag_every=SECONDS: how often the bag is opened (and closed again after at most 2 s); short for lifetime checks.
    bagEvery = Config.Number("bag_every", 7)
    nextBag = t + bagEvery
end

local function onChat(msg)
    received = received + 1
    local due = pendingChats[msg.text]
    if due then
        pendingChats[msg.text] = nil
        BotEvents.Done("chat", due, now())
    end
end

local function onBag()
    if bagDue then
        BotEvents.Done("bag", bagDue, now())
        bagDue = nil
    end
end

local function onConnectionLost(kind)
    local t = now()
    BotEvents.Done("connection", inGameSince or started, t, "main connection closed (" .. tostring(kind) .. ")")
    failPending(t, "connection lost")
    inGameSince, lastFrame = nil, nil
end

-- memory_report=SECONDS: a line on the managed and the Lua heap that often, for soak runs.
local function reportMemory(seconds)
    TimeManager.Instance:AddDelay("bot_memory", seconds, function()
        local lua = math.floor(collectgarbage("count"))
        Log.DebugAlways(string.format("demo: memory lua_kb=%d %s", lua, Application.MemorySummary()))
    end, 0)
end

function Bot.Start()
    if not Config.Flag("auto_login") and not Game.IsBot() then return end
    started = now()
    local account = Config.Get("account", "")
    if account == "" then account = "bot" .. tostring(math.random(100000, 999999)) end
    local events = EventManager.Instance
    events:AddListener("CHAT", onChat)
    if Game.IsBot() then
        BotEvents.Open(Config.Get("event_lines", ""), started)
        events:AddListener("ENTER_GAME", play)
        events:AddListener("BAG", onBag)
        events:AddListener("LOGIN_FAILED", onLoginFailed)
        events:AddListener("CONNECTION_LOST", onConnectionLost)
        TimeManager.Instance:AddUpdate("bot_frame", function() frame() end)
    end
    local memoryReport = Config.Number("memory_report", 0)
    if memoryReport > 0 then reportMemory(memoryReport) end
    -- quit_after=SECONDS, or quit_at=UNIX_SECONDS (however long the start took): then the bot stops starting
    -- actions, waits for those on their way, and quits.
    local quitAfter = Config.Number("quit_after", 0)
    local quitAt = Config.Number("quit_at", 0)
    if quitAt > 0 then quitAfter = math.max(1, quitAt - os.time()) end
    if quitAfter > 0 then
        TimeManager.Instance:AddDelayOnce("bot_quit", quitAfter, function()
            if Game.IsBot() then drainUntil = now() + DRAIN_SECONDS else quit() end
        end)
    end
    loginDue = started
    Game.LoadServers(account, function(ok)
        if not ok then
            Log.Error("demo: bot could not load the server list")
            onLoginFailed("the server list could not be loaded")
            return
        end
        Game.Login(account, Game.DefaultServer())
    end)
end

return Bot
