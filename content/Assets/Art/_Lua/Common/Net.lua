-- The game server connection: the shell's GameSession for the socket, game.proto for the
-- messages (Common.Proto). Whoever listens sets M.handler(name, body, seq) for the messages and
-- M.onState(name) for "connected", "failed" and "closed". The session only reports inside its
-- Update, which M.update runs once a frame while a connection is wanted.
local Log = require "Common.Log"
local Proto = require "Common.Proto"
local pb = require "pb"

local M = {
  active = false,
  draining = false,
  later = {},
  seq = 0,
  sent = 0,
  received = 0,
  handler = nil,
  onState = nil,
}

-- The body type of each message id the server sends.
local BODIES = {
  LOGIN_RESP = "game.LoginResp",
  ECHO_RESP = "game.Echo",
  CHAT_NOTIFY = "game.ChatNotify",
  TIME_RESP = "game.TimeResp",
  KICK_NOTIFY = "game.KickNotify",
  ERROR_RESP = "game.ErrorResp",
}

local STATES = { [1] = "connected", [2] = "failed", [3] = "closed" }

-- "host:port" from the server list, as two values; nil when it is not one.
function M.parseAddress(text)
  local host, port = string.match(text or "", "^%s*([^:%s]+):(%d+)%s*$")
  port = tonumber(port)
  if host == nil or port == nil or port < 1 or port > 65535 then return nil end
  return host, port
end

function M.connect(host, port)
  if not Proto.load() then
    Log.error("net: no protocol schema, cannot talk to the server")
    return false
  end
  local ok, err = pcall(function() GameSession.Instance:ConnectSocket(host, port) end)
  if not ok then
    Log.warn("net: cannot connect to " .. tostring(host) .. ":" .. tostring(port) .. " (" .. tostring(err) .. ")")
    return false
  end
  M.active = true
  Log.info("net: connecting to " .. host .. ":" .. port)
  return true
end

function M.close()
  if not M.active then return end
  M.active = false
  GameSession.Instance:CloseSocket()
  Log.info("net: connection closed by the game")
end

function M.connected()
  return M.active and GameSession.Instance:IsConnected()
end

-- Sends one request; returns its seq, or nil when there is no connection.
function M.send(name, typeName, body)
  if not M.connected() then return nil end
  M.seq = M.seq + 1
  local id = pb.enum("game.MsgId", name)
  local ok, err = pcall(function() GameSession.Instance:SendProtocol(id, Proto.pack(id, M.seq, typeName, body)) end)
  if not ok then
    Log.warn("net: " .. name .. " not sent (" .. tostring(err) .. ")")
    return nil
  end
  M.sent = M.sent + 1
  return M.seq
end

local function deliver(name)
  Log.info("net: " .. name)
  if name ~= "connected" then M.active = false end
  if M.onState then M.onState(name) end
end

-- From _G.OnSessionStateChanged, which the session calls inside its Update: a change found there
-- waits until the messages of the same Update are handled, so a kick notice is read before the
-- end of the connection it announces.
function M.stateChanged(state)
  if not M.active then return end
  local name = STATES[state]
  if name == nil then return end
  if M.draining then
    M.later[#M.later + 1] = name
  else
    deliver(name)
  end
end

local function dispatch(data)
  local ok, env = pcall(pb.decode, "game.Envelope", data)
  if not ok or env == nil then
    Log.warn("net: a frame that is not an Envelope")
    return
  end
  local name = pb.enum("game.MsgId", env.id)
  local typeName = BODIES[name]
  if typeName == nil then
    Log.warn("net: message " .. tostring(env.id) .. " is not one the game knows")
    return
  end
  local decoded, body = pcall(pb.decode, typeName, env.body or "")
  if not decoded then
    Log.warn("net: the body of " .. name .. " does not decode")
    return
  end
  M.received = M.received + 1
  if M.handler then M.handler(name, body, env.seq) end
end

-- Once a frame: the session's events, then every message that came in, then the state changes.
function M.update()
  if not M.active then return end
  local session = GameSession.Instance
  M.draining, M.later = true, {}
  local ok, err = pcall(function() session:Update() end)
  M.draining = false
  if not ok then Log.warn("net: session update failed (" .. tostring(err) .. ")") end
  local list = session:GetProtocols()
  for i = 0, list.Count - 1 do
    dispatch(list[i].Data)
  end
  local later = M.later
  M.later = {}
  for _, name in ipairs(later) do deliver(name) end
end

return M
