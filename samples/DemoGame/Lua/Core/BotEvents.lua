-- The bot's measured events as JSON lines, one a line, in the file the event_lines setting names, for a load
-- tool to read while the bot runs: {"name":..., "start": Unix seconds, "ms": duration[, "error": why it failed]}.
-- A duration counts from the moment the action was due, not from when the bot got round to it, so a stalled
-- client shows in its own figures. Times come from the player's clock; the wall clock only places them: it is
-- read when its second turns over, which puts every start within a frame of the true time.
local BotEvents = {}

local file = nil
local epochAt = nil        -- the Unix time at player-clock zero, once the wall clock's second has turned over
local firstSecond, openedAt = nil, 0
local waiting = {}         -- records made before the wall clock was placed
local lastFlush = 0

local function quote(text)
    return '"' .. string.gsub(text, '[%c"\\]', function(c)
        if c == '"' then return '\\"' elseif c == "\\" then return "\\\\" end
        return string.format("\\u%04x", string.byte(c))
    end) .. '"'
end

local function write(record)
    local line = string.format('{"name":%s,"start":%.3f,"ms":%.1f',
        quote(record.name), epochAt + record.start, record.ms)
    if record.error then line = line .. ',"error":' .. quote(record.error) end
    file:write(line, "}\n")
end

local function add(record)
    if file == nil then return end
    if epochAt == nil then
        waiting[#waiting + 1] = record
        return
    end
    write(record)
end

-- Opens the file the setting names (appending) at player-clock `now`; without one every call here does nothing.
function BotEvents.Open(path, now)
    if path == nil or path == "" then return end
    local f, err = io.open(path, "a")
    if f == nil then
        Log.Error("demo: cannot write bot events to " .. path .. ": " .. tostring(err))
        return
    end
    f:setvbuf("full")
    file = f
    firstSecond, openedAt = os.time(), now
end

-- Once a frame, with the frame's player-clock time: places the clock and writes what is due.
function BotEvents.Tick(now)
    if file == nil then return end
    if epochAt == nil then
        local second = os.time()
        if second == firstSecond then return end
        epochAt = second - now
        for _, record in ipairs(waiting) do write(record) end
        waiting = {}
        file:flush()
        lastFlush = now
    end
    -- Frame records are many: they reach the file once a second, everything else at once.
    if now - lastFlush >= 1 then
        file:flush()
        lastFlush = now
    end
end

-- An action due at `due` (player clock) that ended at `now`; `err` marks it failed.
function BotEvents.Done(name, due, now, err)
    add({ name = name, start = due, ms = (now - due) * 1000, error = err })
    if file and epochAt and name ~= "frame" then file:flush() end
end

-- Writes what is still waiting (a quit before the clock was placed uses the second it opened in) and closes.
function BotEvents.Close()
    if file == nil then return end
    if epochAt == nil then epochAt = firstSecond - openedAt end
    for _, record in ipairs(waiting) do write(record) end
    waiting = {}
    file:close()
    file = nil
end

return BotEvents
