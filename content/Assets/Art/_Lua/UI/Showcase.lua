-- The screens the lobby's menu links to. Each is a module that returns M with M.open(parent) and
-- M.close(); a build without one of them still runs: its card is greyed out as "即将开放".
local Log = require "Common.Log"

local M = {
  -- card: the lobby card's name in the template; module: what require loads.
  ENTRIES = {
    { card = "Heroes", module = "UI.Heroes" },
    { card = "Drawer", module = "UI.Drawer" },
    { card = "Gallery", module = "UI.Gallery" },
    { card = "RankList", module = "UI.RankList" },
  },
  current = nil,
}

-- Looked up once per script state, so a missing module is reported once.
local found = {}

function M.find(name)
  if found[name] == nil then
    local ok, mod = pcall(require, name)
    if ok and type(mod) == "table" and type(mod.open) == "function" and type(mod.close) == "function" then
      found[name] = mod
    else
      found[name] = false
      Log.info("menu: " .. name .. " is not in this build yet")
    end
  end
  return found[name] or nil
end

-- Opens the entry's screen under parent, closing the one open before.
function M.open(entry, parent)
  local mod = M.find(entry.module)
  if mod == nil then return false end
  M.close()
  local ok, err = pcall(mod.open, parent)
  if not ok then
    Log.error("menu: " .. entry.module .. ".open failed: " .. tostring(err))
    return false
  end
  M.current = mod
  Log.info("menu: opened " .. entry.module)
  return true
end

function M.close()
  local mod = M.current
  M.current = nil
  if mod ~= nil then
    local ok, err = pcall(mod.close)
    if not ok then Log.warn("menu: close failed: " .. tostring(err)) end
  end
end

return M
