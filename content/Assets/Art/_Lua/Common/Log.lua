-- The sample's log: every line goes to the engine's log with a "[sample] " prefix, so the shell's
-- console and log file show what the scripts did.
local EngineLog = Log

local M = {}

local function text(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do
    parts[i] = tostring((select(i, ...)))
  end
  return "[sample] " .. table.concat(parts, " ")
end

function M.info(...)
  local line = text(...)
  if EngineLog then EngineLog.Info(line) else print(line) end
end

function M.warn(...)
  local line = text(...)
  if EngineLog then EngineLog.Warning(line) else print(line) end
end

function M.error(...)
  local line = text(...)
  if EngineLog then EngineLog.Error(line) else print(line) end
end

return M
