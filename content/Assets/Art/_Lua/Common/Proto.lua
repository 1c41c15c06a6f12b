-- The game's protocol schema: the descriptor set the packer compiles from Proto/game.proto
-- (packed as Proto/game.pb beside the scripts). Loaded once; encode and decode go through pb.
local pb = require "pb"
local Log = require "Common.Log"

local M = { loaded = false }

-- Where the descriptor set can be read: through the script reader (the package's script code),
-- then, in development mode, the plain script folder.
local function candidates()
  local list = { "Proto/game.pb" }
  if Provider and Provider.Development and Application then
    list[#list + 1] = Application.PersistentDataPath .. "/Android/Lua/Proto/game.pb"
  end
  return list
end

function M.load()
  if M.loaded then return true end
  local last
  for _, path in ipairs(candidates()) do
    -- pb.loadfile answers true and the offset after the last byte read, or nil and why
    local ok, where = pb.loadfile(path)
    if ok then
      M.loaded = true
      Log.info("pb: loaded " .. path .. " (" .. tostring(where - 1) .. " bytes)")
      return true
    end
    last = where
  end
  Log.warn("pb: no descriptor set for game.proto (" .. tostring(last) .. ")")
  return false
end

-- One message in its envelope, as it travels on the socket.
function M.pack(id, seq, typeName, body)
  return pb.encode("game.Envelope", { id = id, seq = seq, body = pb.encode(typeName, body) })
end

-- The envelope and its body decoded with the type the caller names for its id.
function M.unpack(bytes, typeName)
  local env = pb.decode("game.Envelope", bytes)
  return env, pb.decode(typeName, env.body or "")
end

-- A round trip through the codec: proves the schema is usable before the game needs it.
function M.selfTest()
  if not M.load() then return false end
  local id = pb.enum("game.MsgId", "ECHO_REQ")
  local bytes = M.pack(id, 7, "game.Echo", { data = "ping" })
  local env, echo = M.unpack(bytes, "game.Echo")
  local ok = env.id == id and env.seq == 7 and echo.data == "ping"
  Log.info("pb: Echo round trip " .. (ok and "ok" or "FAILED") .. ", " .. #bytes .. " bytes")
  return ok
end

return M
