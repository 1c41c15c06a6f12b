-- Finding the parts of a loaded template by path. A part the template lacks is logged once per
-- lookup with the screen's name, and the caller gets nil instead of an error.
local Log = require "Common.Log"

local M = {}

-- find(root, path), component(root, path, class) and onClick(root, path, fn) for one screen.
function M.lookups(screen)
  local function find(root, path)
    local t = root.Transform:Find(path)
    if t == nil then
      Log.warn(screen .. ": the template has no " .. path)
      return nil
    end
    return t.SceneObject
  end

  local function component(root, path, class)
    local go = find(root, path)
    return go and go:GetComponent(typeof(class))
  end

  local function onClick(root, path, fn)
    local button = component(root, path, Button)
    if button then button.OnClick:AddListener(fn) end
  end

  return find, component, onClick
end

return M
