-- The sample game's entry script. The shell runs it once the scripts are loaded, then looks up
-- the globals below (once: a global defined later is never called) and calls "_G.Start".
local Log = require "Common.Log"
local Proto = require "Common.Proto"
local FirstScreen = require "UI.FirstScreen"
local Lobby = require "UI.Lobby"
local Net = require "Common.Net"
local Account = require "Common.Account"
local Sound = require "Common.Sound"
local cjson = require "cjson"
local cjsonSafe = require "cjson.safe"

local Game = {
  frames = 0,
  fixedSteps = 0,
  lateFrames = 0,
  focused = true,
  paused = false,
  sessionState = -1,
  events = {},
}
_G.Game = Game

-- The last shell events, newest last, for the log and for whoever looks at Game.events.
local function note(name, detail)
  local list = Game.events
  list[#list + 1] = detail and (name .. " " .. tostring(detail)) or name
  if #list > 32 then table.remove(list, 1) end
end

-- A ";"-joined result from the SDK relays: the fields, the first being the result code.
local function fields(text)
  local out = {}
  for part in string.gmatch((text or "") .. ";", "([^;]*);") do out[#out + 1] = part end
  return out
end
Game.fields = fields

function _G.Start()
  Log.info("Start, resource version " .. tostring(Provider.ResVer))
  local summary = cjson.encode({ event = "start", resVer = Provider.ResVer, platform = Provider.Platform })
  Log.info("cjson: " .. summary .. " -> event " .. cjson.decode(summary).event)
  Proto.selfTest()
  FirstScreen.show(tostring(Provider.ResVer))
  Sound.startMusic()
  note("Start")
end

function _G.Update()
  Game.frames = Game.frames + 1
  -- The game server's messages arrive only when the session is updated.
  Net.update()
end

function _G.FixedUpdate()
  Game.fixedSteps = Game.fixedSteps + 1
end

function _G.LateUpdate()
  Game.lateFrames = Game.lateFrames + 1
end

-- The back key asks before leaving (a screen that just closes reads as a crash); pressed again
-- while the question is up, it keeps the player in the game.
local exitBox = nil
function _G.EscKeyCode()
  note("EscKeyCode")
  if exitBox ~= nil and exitBox.Visible then
    Log.info("back key: staying in the game")
    exitBox:HandleEvent(false)
    return
  end
  Log.info("back key: asking whether to leave")
  exitBox = MessageBox.Show("退出游戏", "确定要退出游戏吗？", function(leave)
    if leave then
      Log.info("leaving the game")
      Application.Quit()
    end
  end, "退出", "继续游戏")
end

function _G.OnApplicationFocus(hasFocus)
  Game.focused = hasFocus
  Log.info("focus " .. tostring(hasFocus))
  note("OnApplicationFocus", hasFocus)
end

function _G.OnApplicationPause(paused)
  Game.paused = paused
  Log.info("pause " .. tostring(paused))
  note("OnApplicationPause", paused)
end

function _G.OnApplicationQuit()
  Log.info("quit after " .. Game.frames .. " frames")
  note("OnApplicationQuit")
end

function _G.OnSceneLoaded(scene, mode)
  Log.info("scene loaded " .. tostring(scene) .. " mode " .. tostring(mode))
  note("OnSceneLoaded", mode)
end

function _G.OnSessionStateChanged(state)
  Game.sessionState = state
  Log.info("session state " .. tostring(state))
  note("OnSessionStateChanged", state)
  Net.stateChanged(state)
end

function _G.Reconnect()
  Log.info("reconnect asked")
  note("Reconnect")
  Lobby.reconnect()
end

function _G.OnReceiveMessageByHttp(body)
  -- The sample's HTTP answers are JSON; cjson.safe keeps a bad body from raising.
  local data, err = cjsonSafe.decode(body)
  if data == nil then
    Log.warn("http: body is not JSON (" .. tostring(err) .. ")")
  else
    Log.info("http: " .. cjson.encode(data))
  end
  note("OnReceiveMessageByHttp", #body)
end

function _G.OnReceiveMessageByHttpFailed(text)
  Log.warn("http failed: " .. tostring(text))
  note("OnReceiveMessageByHttpFailed", text)
end

function _G.OnResRelease()
  Log.info("resources released")
  FirstScreen.hide()
  note("OnResRelease")
end

function _G.OnLuaException(text)
  -- A warning, not an exception entry: only exception entries come back here, so this cannot loop.
  Log.warn("exception: " .. tostring(text))
  note("OnLuaException")
end

function _G.OnSDKLogin(text)
  local f = fields(text)
  if f[1] == "1" then
    Log.info("SDK login ok, uid " .. tostring(f[2]))
  else
    Log.warn("SDK login failed: " .. tostring(f[2] or text))
  end
  note("OnSDKLogin", f[1])
  Account.onSDKLogin(f)
end

function _G.OnSDKLogout(text)
  local f = fields(text)
  if f[1] == "1" and #f == 1 then
    Log.info("SDK logout")
  else
    Log.info("SDK account switched to " .. tostring(f[1]))
  end
  note("OnSDKLogout", f[1])
  Account.onSDKLogout(f)
end

function _G.OnSDKPaySuccess(text)
  local f = fields(text)
  local outcome = ({ ["1"] = "paid", ["2"] = "failed", ["3"] = "cancelled" })[f[1]] or "unknown"
  Log.info("SDK payment " .. outcome .. ", order " .. tostring(f[2]))
  note("OnSDKPaySuccess", f[1])
end

function _G.HWQuickSdkLogin(text)
  Log.info("HW login " .. tostring(text))
  note("HWQuickSdkLogin", text)
end

function _G.MiQuickSdkLogin(text)
  Log.info("Mi login " .. tostring(text))
  note("MiQuickSdkLogin", text)
end

function _G.VivoQuickSdkLogin(text)
  Log.info("Vivo login " .. tostring(text))
  note("VivoQuickSdkLogin", text)
end

Log.info("Init.lua done")
