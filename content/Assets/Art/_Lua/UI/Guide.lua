-- The first-run guide: a mask over a screen that catches every press but those on one button
-- (lifted above the mask), the pointing hand on that button, a skip button, and a hint once the
-- player has pressed beside the button a few times (the mask's btnEvent). The lobby shows it
-- over its training-ground card the first time; "done" in the setting DONE_KEY ends it for good.
local Log = require "Common.Log"

local M = {
  OWNER = "ShowcaseGuide",
  TEMPLATE = "UI/Showcase/Guide",
  DONE_KEY = "showcase.guide",
  root = nil,
  wanted = false,
}

-- What the guide says; a caller may give its own (text, hint, what the button is, dialogY, ring size).
local DEFAULT = {
  text = "欢迎来到星落之城！点击下方发光的「开始游戏」，进入训练场。",
  hint = "请点击发光的「开始游戏」按钮，进入训练场。",
  what = "the start button",
}

local function find(root, path)
  local t = root.Transform:Find(path)
  return t and t.SceneObject
end

function M.active()
  return M.root ~= nil
end

-- Shows the guide over the button unless the player has finished or skipped it before.
function M.showOnce(screen, startButton, words)
  words = words or DEFAULT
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
    text.Text = words.text or DEFAULT.text
    if words.dialogY then
      find(root, "Dialog").RectTransform.AnchoredPosition = Vector2.New(0, words.dialogY)
    end
    local what = words.what or DEFAULT.what
    mask.btnEvent:AddListener(function()
      Log.info("guide: " .. mask.skipCount .. " presses beside " .. what)
      text.Text = words.hint or DEFAULT.hint
    end)
    local ring = find(root, "Ring")
    ring.Transform.Position = button.Position
    if words.ring then ring.RectTransform.SizeDelta = Vector2.New(words.ring[1], words.ring[2]) end
    -- The mask finds the interface camera before its first frame, so the hand is placed a frame later.
    StartRoutine(function()
      Yield()
      if M.mask ~= mask or IsNull(mask) then return end
      mask:OnMaskRectShow(button, true)
      Log.info("guide shown over " .. what)
    end)
  end)
end

-- Ends the guide for good (after its button or the skip button); put away (the screen under it
-- closes first) it comes back the next time.
function M.finish(putAway)
  M.wanted = false
  if M.root == nil then return end
  if M.button ~= nil and not IsNull(M.buttonParent) then
    M.button:SetParent(M.buttonParent, true)
    M.button:SetSiblingIndex(M.buttonIndex)
  end
  if not IsNull(M.mask) then M.mask:OnMaskNone() end
  IResourcesManager.Instance:ReleaseUI(M.OWNER, 1)
  M.root, M.mask, M.button, M.buttonParent = nil, nil, nil, nil
  if putAway then
    Log.info("guide put away")
    return
  end
  Settings.SetString(M.DONE_KEY, "done")
  Log.info("guide done")
end

return M
