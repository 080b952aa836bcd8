-- The game server as the scripts talk to it. Message bodies are protocol buffers described by
-- content/proto/login.proto, which the content build ships as the module "proto.login"; the host's link
-- frames, packs and unpacks them, the scripts encode and decode them with pb.
local pb = require "pb"

local GameServer = {}

GameServer.Opcodes = {
    HeartBeat = 5,
    Login = 0x0101,
    LoginReply = 0x0102,
}

local opcodeNames = {}
for name, code in pairs(GameServer.Opcodes) do opcodeNames[code] = name end

local handlers = {}

function GameServer.OpcodeName(opcode)
    return opcodeNames[opcode] or ("Op" .. tostring(opcode))
end

-- handler(body) runs for every message received under the opcode
function GameServer.On(opcode, handler)
    handlers[opcode] = handler
end

function GameServer.Dispatch(opcode, body)
    local handler = handlers[opcode]
    if handler ~= nil then handler(body) end
end

local function link()
    local gs = LuaHelper.GetGSNetManager()
    if gs == nil then error("no game-server link is registered", 2) end
    return gs
end

function GameServer.Send(opcode, typeName, message)
    link():SendPacket(Packet.New(opcode, pb.encode(typeName, message)))
end

-- Loads the message descriptors of the content into pb; false and the reason when they cannot be.
function GameServer.LoadMessages()
    local found, bytes = pcall(require, "proto.login")
    if not found then return false, "the content has no message descriptors: " .. tostring(bytes) end
    return pb.load(bytes)
end

-- The globals the host's link calls: names for its log lines, received messages and the heartbeat.
function GameServer.InstallLinkGlobals()
    GetOpcodeName = GameServer.OpcodeName
    DistributePacket = GameServer.Dispatch
    SendHeartBeat = function() link():SendPacket(Packet.New(GameServer.Opcodes.HeartBeat, "")) end
    ReconnectServer = function(connected) LuaHelper.Log("GameServer: reconnected " .. tostring(connected)) end
    GameServer.On(GameServer.Opcodes.HeartBeat, function() link():ReceiveHeartBeat() end)
end

-- Connects to address ("host:port") and logs in as account. onReply(reply) gets the decoded
-- game.LoginReply, or onReply(nil, why) when there is none.
function GameServer.Login(address, account, onReply)
    local host, port = string.match(address or "", "^(.+):(%d+)$")
    if host == nil then
        onReply(nil, "no game server address")
        return
    end
    local ok, why = GameServer.LoadMessages()
    if not ok then
        onReply(nil, why)
        return
    end
    GameServer.On(GameServer.Opcodes.LoginReply, function(body)
        onReply(pb.decode("game.LoginReply", body))
    end)
    link():BeginConnect(host, math.tointeger(tonumber(port)), function(connected)
        if not connected then
            onReply(nil, "cannot connect to " .. address)
            return
        end
        GameServer.Send(GameServer.Opcodes.Login, "game.LoginRequest",
            { account = account, token = "local", client_version = 1, platform = "DESKTOP" })
    end)
end

-- The line the log shows for a reply.
function GameServer.Describe(reply)
    local items = {}
    for _, item in ipairs(reply.items or {}) do items[#items + 1] = item.id .. "x" .. item.count end
    return string.format("%s, player %s \"%s\", items %s, wins %d",
        reply.result, tostring(reply.player_id), reply.nickname, table.concat(items, ","), (reply.stats or {}).wins or 0)
end

return GameServer
