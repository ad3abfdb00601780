-- Messages to and from the servers: protobuf bodies, one handler per message id.
local pb = require("protobuf.c")

Net = Net or {}

local handlers = {}
local registered = false

local Ids = {
    LoginReq = 100101, LoginRsp = 100102,
    EnterReq = 200101, EnterRsp = 200102,
    HeartbeatReq = 200201, HeartbeatRsp = 200202,
    ChatReq = 200301, ChatMsg = 200302,
    BagReq = 200401, BagRsp = 200402,
    LevelUpReq = 200501, LevelUpRsp = 200502,
}
Net.Ids = Ids

function Net.RegisterSchema()
    if registered then return end
    pb.register(LuaLoader.loader("proto/demo.bytes"))
    registered = true
end

-- handler(message table, error code)
function Net.On(id, typeName, handler)
    handlers[string.format("%06d", id)] = { typeName = typeName, fn = handler }
end

function Net.ParseNetpack(msgId, errorCode, body, length)
    local h = handlers[msgId]
    if not h then
        Log.Warning("未处理的消息 " .. msgId)
        return
    end
    local msg = length > 0 and pb.decode(h.typeName, body) or pb.decode(h.typeName, "")
    h.fn(msg, errorCode)
end

function Net.Send(connection, id, typeName, fields)
    local body = pb.encode(typeName, fields or {})
    if #body == 0 then
        connection:Send(tostring(id))
    else
        connection:SendBytes(body, #body, tostring(id))
    end
end

return Net
