-- The connection to the arena server (sample/server): login and results as protocol buffers in raw mode, the
-- game itself in decoded mode through the message layouts of Arena/Schemas. The server only sends decoded
-- messages between our Ready and our death, so every message meets the mode it was written for.
local Schemas = require "Logic/Arena/Schemas"
local ArenaProto = require "Logic/Arena/ArenaProto"
local pb = require "pb"

local Net = {}

local Client = { Login = 1, Ready = 2, Steer = 3, ResultRequest = 4, Leave = 5, Ping = 6 }
local Server = { LoginAck = 1, World = 2, Join = 3, Leave = 4, Food = 5, Death = 6, Pong = 7, Result = 8 }
Net.Server = Server

local NetworkManager = Brisendal.NetworkManager
local handlers = {}    -- message type -> function(fields)
local onState          -- function(state, detail): "connecting", "connected", "failed", "closed"
local playerName
local connected = false

pb.load(ArenaProto)

-- Sets what happens with each kind of server message; `fields` is a table (decoded mode, or decoded from
-- the protocol buffer for LoginAck and Result).
function Net.On(type, handler) handlers[type] = handler end

function Net.OnState(handler) onState = handler end

local function Manager() return Brisendal.LuaHelper.GetNetManager() end

local function Send(type, write)
    local buffer = Brisendal.ByteBuffer.New()
    buffer:WriteByte(type)
    if write then write(buffer) end
    Manager():SendMessage(buffer)
end

-- Connects to "host:port" over "tcp" or "kcp" and logs in as `name` once the connection is up.
function Net.Connect(address, transport, name)
    local host, port = address:match("^([%w%.%-]+):(%d+)$")
    if not host then
        if onState then onState("failed", "the address must read host:port, such as 127.0.0.1:7100") end
        return
    end
    playerName = name
    local manager = Manager()
    manager:Close()
    NetworkManager.setNetWay(transport)
    NetworkManager.handlerWay = 1
    NetworkManager.setDataDes(Schemas)
    Brisendal.AppConst.SocketAddress = host
    Brisendal.AppConst.SocketPort = tonumber(port)
    if onState then onState("connecting", address) end
    Manager():SendConnect()
end

-- Leaves the server. The goodbye gets a moment to go out before the connection closes (KCP sends on its next
-- tick, and has no closing of its own that the server would see).
function Net.Close()
    if not connected then
        Manager():Close()
        return
    end
    connected = false
    Send(Client.Leave)
    StartCoroutine(function()
        WaitForSeconds(0.2)
        if not connected then Manager():Close() end
    end)
end

-- Back in decoded mode, asks for a new round.
function Net.Ready()
    NetworkManager.handlerWay = 0
    Send(Client.Ready)
end

-- Heading in degrees, counter-clockwise from +x.
function Net.Steer(degrees, boost)
    local tenths = math.floor(degrees * 10 + 0.5) % 3600
    Send(Client.Steer, function(b)
        b:WriteShort(tenths)
        b:WriteByte(boost and 1 or 0)
    end)
end

function Net.Ping(token)
    Send(Client.Ping, function(b) b:WriteInt(token) end)
end

local function Deliver(type, fields)
    local handler = handlers[type]
    if handler then handler(fields) end
end

-- Raw mode: the type byte, then for LoginAck and Result a length-prefixed protocol buffer.
local function OnRaw(buffer)
    local type = buffer:ReadByte()
    if type == Server.LoginAck then
        NetworkManager.handlerWay = 0 -- from here on the server speaks by layout
        Deliver(type, pb.decode("arena.LoginAck", buffer:ReadBytes()))
        Send(Client.Ready)
    elseif type == Server.Result then
        Deliver(type, pb.decode("arena.Result", buffer:ReadBytes()))
    elseif type == Server.Pong then
        buffer:ReadByte() -- the magic number's tag
        Deliver(type, { token = buffer:readInt32BE() })
    end
end

-- Called by Network.OnSocket for every event of the network manager.
function Net.OnSocket(code, message)
    if code == Brisendal.Protocal.Connect then
        connected = true
        if onState then onState("connected") end
        Send(Client.Login, function(b) b:WriteBytes(pb.encode("arena.Login", { name = playerName, version = "sample 1" })) end)
    elseif code == Brisendal.Protocal.ConnectFail or code == Brisendal.Protocal.Exception or code == Brisendal.Protocal.Disconnect then
        local was = connected
        connected = false
        if onState then onState(was and "closed" or "failed", "the server is not there or went away (event " .. code .. ")") end
    elseif code == Brisendal.Protocal.Message then
        if type(message) == "table" then
            Deliver(message.dataType, message.data)
        else
            OnRaw(message)
        end
    end
end

-- After our death: back to raw mode, where the result comes.
function Net.AskResult()
    NetworkManager.handlerWay = 1
    Send(Client.ResultRequest)
end

return Net
