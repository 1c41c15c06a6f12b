-- Timers for the screens, on the shell's routines (the shell's timer manager is not open to the
-- scripts): a callback after a delay or at a steady pace, in real time, so a paused or slowed game
-- keeps its clocks. Each timer belongs to an owner; stopping the owner stops all of its timers,
-- which is how a screen that closes leaves nothing ticking behind it.
local Log = require "Common.Log"

local M = { live = 0 }

local byOwner = {}

local function finish(timer)
  if not timer.alive then return end
  timer.alive = false
  M.live = M.live - 1
  local list = byOwner[timer.owner]
  if list then list[timer] = nil end
end

local function start(owner, seconds, count, fn)
  local timer = { owner = owner, alive = true, fired = 0 }
  M.live = M.live + 1
  byOwner[owner] = byOwner[owner] or {}
  byOwner[owner][timer] = true
  timer.co = StartRoutine(function()
    while timer.alive do
      WaitRealTime(seconds)
      if not timer.alive then return end
      timer.fired = timer.fired + 1
      local ok, err = pcall(fn, timer)
      if not ok then Log.warn("timer of " .. owner .. " failed: " .. tostring(err)) end
      if count > 0 and timer.fired >= count then
        finish(timer)
        return
      end
    end
  end)
  return timer
end

-- fn(timer) once, after the delay in seconds.
function M.after(owner, seconds, fn)
  return start(owner, seconds, 1, fn)
end

-- fn(timer) every period seconds, count times (0: until stopped).
function M.every(owner, seconds, fn, count)
  return start(owner, seconds, count or 0, fn)
end

function M.stop(timer)
  if timer == nil or not timer.alive then return end
  local co = timer.co
  finish(timer)
  -- A timer stopped from its own callback ends when the callback returns.
  if co ~= nil and co ~= coroutine.running() then StopRoutine(co) end
end

-- Stops every timer of the owner; returns how many were running.
function M.stopAll(owner)
  local list = byOwner[owner]
  if list == nil then return 0 end
  local n = 0
  for timer in pairs(list) do
    M.stop(timer)
    n = n + 1
  end
  byOwner[owner] = nil
  return n
end

return M
