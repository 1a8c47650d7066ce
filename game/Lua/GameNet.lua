-- The sample game's connection to the game server. Messages are encoded and decoded by the "pb" module with
-- the descriptor set that the content pipeline compiles from proto/game.proto; once connected the client
-- sends a ping and logs the round trip when the pong comes back.
require "KLuaUtil"

-- Opened by LaterStart, so it is required when the connection starts, not when this module loads.
local pb

local GameNet = {}

local DESCRIPTORS = "proto/game.pb"
-- Where the embedded development server listens when the build configuration names no game server.
local DEFAULT_HOST = "127.0.0.1:17300"

local handler
local pings = {} -- session id -> true while its pong is awaited
local MsgId = {}

local function nowMs()
  return math.floor(Time.RealtimeSinceStartupAsDouble * 1000)
end

-- "host:port" -> host, port; nil and a reason when it is not that.
local function splitHost(text)
  local host, port = string.match(text, "^(.+):(%d+)$")
  port = tonumber(port)
  if host == nil or port == nil or port < 1 or port > 65535 then
    return nil, "'" .. text .. "' is not host:port"
  end
  return host, port
end

local function loadDescriptors()
  -- The phones' script folder is a file path already; on the desktop the content folder is made one too,
  -- so that data files beside the scripts are found (a relative path is ignored on the phones).
  LuaMgr.Instance:AddFileSearchPath("Content/Lua")
  local bytes = LuaMgr.Instance:ReadFile(DESCRIPTORS)
  if bytes == nil then
    return false, "the file is missing"
  end
  local ok, err = pb.load(bytes)
  if not ok then
    return false, err
  end
  for _, name in ipairs({ "PING" }) do
    MsgId[name] = pb.enum("SProtoSpace.MsgId", name)
    if MsgId[name] == nil then
      return false, "it has no MsgId " .. name
    end
  end
  return true
end

local Net = KLuaUtil.Class("NetHandler2")

function Net.ProtoHandle(h, session, id, payload)
  if id ~= MsgId.PING then
    Log.Warning(string.format("LuaStarter: message %d (session %d) is not handled", id, session))
    return
  end
  local pong = pb.decode("SProtoSpace.PongResp", payload)
  if not pings[session] or pong.session_id ~= session then
    Log.Error(string.format("LuaStarter: a pong for session %d that no ping of ours asked for", pong.session_id))
    return
  end
  pings[session] = nil
  EngineGlobal.SetServerTime(pong.server_time)
  Log.Info(string.format("LuaStarter: pong after %d ms (session %d)", nowMs() - pong.client_time, session))
end

function Net.ErrorHandle(h, code, session)
  -- The handler has logged the error with its cause; a ping it hit gets no pong.
  if session ~= nil then
    pings[session] = nil
  end
end

function Net.SendProtoResultHandle(h, session, id, ok)
  if not ok then
    Log.Warning(string.format("LuaStarter: message %d (session %d) was not sent; it is tried again", id, session))
  end
end

function Net.DisconnectHandle(h)
  Log.Info("LuaStarter: disconnected from the game server")
end

-- Sends a ping; its pong is logged with the round-trip time.
function GameNet.Ping()
  local session = handler:QueueSend(MsgId.PING, pb.encode("SProtoSpace.PingReq", { client_time = nowMs() }))
  pings[session] = true
  return session
end

local function update()
  handler:Dispatch()
end

-- Loads the messages and connects; false when the client cannot talk to a game server at all.
function GameNet.Start()
  pb = require "pb"
  local ok, err = loadDescriptors()
  if not ok then
    Log.Error("LuaStarter: cannot load the messages from " .. DESCRIPTORS .. ": " .. tostring(err))
    return false
  end
  local address = EngineGlobal.gameHost or DEFAULT_HOST
  local host, portOrReason = splitHost(address)
  if host == nil then
    Log.Error("LuaStarter: the game server " .. portOrReason)
    return false
  end
  local port = portOrReason
  handler = NetHandler2.New("game")
  handler:Connect(host, port, function(connected)
    if connected then
      GameNet.Ping()
    else
      Log.Warning("LuaStarter: the game server at " .. address .. " cannot be reached")
    end
  end)
  UpdateEvent:Add(update)
  Log.Info("LuaStarter: connecting to the game server at " .. address)
  return true
end

return GameNet
