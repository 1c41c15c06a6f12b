-- The player's account, from the channel SDK: login asks the edition's SDK (the channel SDK's
-- controller, or the platform SDK of an edition that has one), whose answer comes back through
-- _G.OnSDKLogin as "1;uid;token" or "2;reason". The token is a secret for the game server only:
-- it is kept here and never written to the log.
local Log = require "Common.Log"

local M = {
  uid = nil,
  token = nil,
  pending = nil,
}

-- The SDK this edition logs in with, and its name for the log.
local function sdk()
  if Provider.AdrSDK ~= nil then return Provider.AdrSDK, "platform SDK" end
  if rawget(_G, "QuickController") ~= nil and QuickController.Instance ~= nil then
    return QuickController.Instance, "channel SDK"
  end
  return nil, "no SDK"
end

function M.loggedIn()
  return M.uid ~= nil
end

-- Asks the SDK for a login; done(ok, uidOrReason) once it answers. A second call while one is
-- under way only replaces the callback.
function M.login(done)
  local waiting = M.pending ~= nil
  M.pending = done
  if waiting then return true end
  local target, name = sdk()
  if target == nil then
    M.pending = nil
    Log.warn("account: no SDK to log in with")
    return false
  end
  Log.info("account: logging in through the " .. name)
  target:SDKLogin()
  return true
end

-- The SDK's answer (from _G.OnSDKLogin): fields already split at ";".
function M.onSDKLogin(fields)
  local done = M.pending
  M.pending = nil
  if fields[1] == "1" and (fields[2] or "") ~= "" then
    M.uid, M.token = fields[2], fields[3] or ""
    Log.info("account: logged in as " .. M.uid)
    if done then done(true, M.uid) end
  else
    local reason = fields[2] or "unknown"
    Log.warn("account: login failed (" .. reason .. ")")
    if done then done(false, reason) end
  end
end

-- The SDK logged the player out or switched accounts (from _G.OnSDKLogout).
function M.onSDKLogout(fields)
  if fields[1] == "1" and #fields == 1 then
    M.uid, M.token = nil, nil
  elseif (fields[1] or "") ~= "" then
    M.uid, M.token = fields[1], fields[2] or ""
  end
end

return M
