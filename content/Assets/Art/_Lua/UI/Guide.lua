-- The first-run guide: a mask over the first screen that catches every press but those on the
-- start button (lifted above the mask), the pointing hand on that button, a skip button, and a
-- hint once the player has pressed beside the button a few times (the mask's btnEvent).
local Log = require "Common.Log"

local M = {
  OWNER = "ShowcaseGuide",
  TEMPLATE = "UI/Showcase/Guide",
  DONE_KEY = "showcase.guide",
  root = nil,
  wanted = false,
}

local HINT = "请点击发光的「开始游戏」按钮，进入训练场。"

local function find(root, path)
  local t = root.Transform:Find(path)
  return t and t.SceneObject
end

function M.active()
  return M.root ~= nil
end

-- Shows the guide unless the player has finished or skipped it before.
function M.showOnce(screen, startButton)
  if Settings.GetString(M.DONE_KEY, "") == "done" or M.root ~= nil then return end
  M.wanted = true
  IResourcesManager.Instance:LoadUITemplate(M.OWNER, M.TEMPLATE, function(root)
    if root == nil then
      Log.error("guide: template " .. M.TEMPLATE .. " did not load")
      return
    end
    if not M.wanted or IsNull(screen) or IsNull(startButton) then
      -- Started or left before the guide came, or the first screen went away (a reload of the scripts, say).
      IResourcesManager.Instance:ReleaseUI(M.OWNER, 1)
      return
    end
    M.root = root
    root.Transform:SetParent(screen.Transform, false)
    root.Transform:SetAsLastSibling()
    -- The start button goes above the mask, where presses reach it; it goes back when the guide ends.
    local button = startButton.Transform
    M.button, M.buttonParent, M.buttonIndex = button, button.Parent, button:GetSiblingIndex()
    button:SetParent(root.Transform:Find("Focus"), true)
    local mask = find(root, "Mask"):GetComponent(typeof(UserGuidance))
    M.mask = mask
    mask:RegOnSkipBtnClick(function()
      Log.info("guide skipped")
      M.finish()
    end)
    local text = find(root, "Dialog/Text"):GetComponent(typeof(TextLabel))
    mask.btnEvent:AddListener(function()
      Log.info("guide: " .. mask.skipCount .. " presses beside the start button")
      text.Text = HINT
    end)
    find(root, "Ring").Transform.Position = button.Position
    -- The mask finds the interface camera before its first frame, so the hand is placed a frame later.
    StartRoutine(function()
      Yield()
      if M.mask ~= mask or IsNull(mask) then return end
      mask:OnMaskRectShow(button, true)
      Log.info("guide shown over the start button")
    end)
  end)
end

-- Ends the guide for good (after the start button or the skip button).
function M.finish()
  M.wanted = false
  if M.root == nil then return end
  if M.button ~= nil and not IsNull(M.buttonParent) then
    M.button:SetParent(M.buttonParent, true)
    M.button:SetSiblingIndex(M.buttonIndex)
  end
  if not IsNull(M.mask) then M.mask:OnMaskNone() end
  IResourcesManager.Instance:ReleaseUI(M.OWNER, 1)
  Settings.SetString(M.DONE_KEY, "done")
  M.root, M.mask, M.button, M.buttonParent = nil, nil, nil, nil
  Log.info("guide done")
end

return M
