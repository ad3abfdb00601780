-- Unattended play for tests and load runs: log in by itself, chat, open and close panels, quit on time.
local Config = require("Core/Config")
local DataCenter = require("Core/DataCenter")
local EventManager = require("Manager/EventManager")
local Game = require("Core/Game")

local Bot = {}

local chats, received, bags = 0, 0, 0
local started = 0

local function every(key, seconds, fn)
    TimeManager.Instance:AddDelay(key, seconds, function() fn() end, 0)
end

local function quit()
    Log.DebugAlways(string.format(
        "demo: bot summary account=%s state=%s chats_sent=%d chats_received=%d bag_opens=%d seconds=%.1f",
        DataCenter.Instance.account, Game.State(), chats, received, bags, Clock.RealtimeSinceStartup - started))
    Application.Quit(0)
end

local function play()
    every("bot_chat", 3 + (math.random() * 2), function()
        chats = chats + 1
        Game.SendChat(string.format("%s 第%d条消息 <emote=00%d>", DataCenter.Instance.account, chats, 1 + chats % 8))
    end)
    -- bag_every=SECONDS: how often the bag is opened (and closed again after at most 2 s); short for lifetime checks.
    local bagEvery = Config.Number("bag_every", 7)
    every("bot_bag", bagEvery, function()
        bags = bags + 1
        UIManager.Instance:ShowPanel("BagPanel", nil)
        TimeManager.Instance:AddDelayUnsafe("bot_bag_close", math.min(2, bagEvery / 2),
            function() UIManager.Instance:HidePanel("BagPanel") end)
    end)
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
    started = Clock.RealtimeSinceStartup
    local account = Config.Get("account", "")
    if account == "" then account = "bot" .. tostring(math.random(100000, 999999)) end
    EventManager.Instance:AddListener("CHAT", function() received = received + 1 end)
    if Game.IsBot() then EventManager.Instance:AddListener("ENTER_GAME", play) end
    local memoryReport = Config.Number("memory_report", 0)
    if memoryReport > 0 then reportMemory(memoryReport) end
    local quitAfter = Config.Number("quit_after", 0)
    if quitAfter > 0 then TimeManager.Instance:AddDelayOnce("bot_quit", quitAfter, function() quit() end) end
    Game.LoadServers(account, function(ok)
        if not ok then
            Log.Error("demo: bot could not load the server list")
            return
        end
        Game.Login(account, Game.DefaultServer())
    end)
end

return Bot
