-- The first screen: a template from the package (UI/FirstScreen/FirstScreen) put under the
-- interface root's canvas, with the title, the resource version and a start button whose clicks
-- come back here.
local Log = require "Common.Log"
local Sound = require "Common.Sound"
local SettingsPanel = require "UI.SettingsPanel"

local M = {
  OWNER = "FirstScreen",
  TEMPLATE = "UI/FirstScreen/FirstScreen",
  clicks = 0,
  root = nil,
}

-- The classes this screen drives; a shell that does not export one cannot show the screen.
local function missingClasses()
  local missing = {}
  for _, name in ipairs({ "IResourcesManager", "SceneObject", "TextLabel", "Button" }) do
    if rawget(_G, name) == nil then missing[#missing + 1] = name end
  end
  return missing
end

local function child(root, path)
  local t = root.Transform:Find(path)
  if t == nil then
    Log.warn("first screen: the template has no " .. path)
    return nil
  end
  return t.SceneObject
end

local function label(root, path)
  local go = child(root, path)
  return go and go:GetComponent(typeof(TextLabel))
end

function M.onClick()
  Sound.click()
  M.clicks = M.clicks + 1
  Log.info("start button clicked (" .. M.clicks .. ")")
  if M.status then
    M.status.Text = "已点击开始 " .. M.clicks .. " 次，服务器连接即将开放"
  end
end

local function build(root, version)
  M.root = root
  local canvas = SceneObject.Find("UIRoot/Canvas/Content") or SceneObject.Find("UIRoot/Canvas")
  if canvas then
    root.Transform:SetParent(canvas.Transform, false)
  else
    Log.warn("first screen: no UIRoot/Canvas in the scene")
  end
  local title = label(root, "Title")
  if title then title.Text = "星落之城" end
  local ver = label(root, "Version")
  if ver then ver.Text = "资源版本 " .. version end
  M.status = label(root, "Status")
  local go = child(root, "StartButton")
  local button = go and go:GetComponent(typeof(Button))
  if button then
    button.OnClick:AddListener(M.onClick)
  end
  local settings = child(root, "SettingsButton")
  local settingsButton = settings and settings:GetComponent(typeof(Button))
  if settingsButton then
    settingsButton.OnClick:AddListener(function() SettingsPanel.show() end)
  end
  -- The widget showcase: a first-run guide over the start button, and the arena the button opens.
  require("UI.Showcase").attach(root, button)
  -- The game scene's loading panel has done its work once the first screen stands.
  local loading = SceneObject.Find("LoadingScreen/LoadingUI")
  if loading then loading:SetActive(false) end
  Log.info("first screen shown, resource version " .. version)
end

function M.show(version)
  local missing = missingClasses()
  if #missing > 0 then
    Log.warn("first screen: the shell does not export " .. table.concat(missing, ", "))
    return false
  end
  local res = IResourcesManager.Instance
  if res == nil then
    Log.warn("first screen: no resource manager")
    return false
  end
  res:LoadUITemplate(M.OWNER, M.TEMPLATE, function(root)
    if root == nil then
      Log.error("first screen: template " .. M.TEMPLATE .. " did not load")
      return
    end
    build(root, version)
  end)
  return true
end

function M.hide()
  if M.root ~= nil then Sound.close() end
  SettingsPanel.hide()
  if M.root ~= nil and IResourcesManager and IResourcesManager.Instance then
    IResourcesManager.Instance:ReleaseUI(M.OWNER, 1)
  end
  M.root = nil
  M.status = nil
end

return M
