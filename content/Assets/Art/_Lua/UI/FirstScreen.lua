-- The first screen, the login: a template from the package (UI/FirstScreen/FirstScreen) put under
-- the interface root's canvas, with the title, the resource version, a settings button and the
-- start button, which logs in through the SDK and then opens the lobby in the screen's place.
local Log = require "Common.Log"
local Template = require "Common.Template"
local Sound = require "Common.Sound"
local Account = require "Common.Account"
local SettingsPanel = require "UI.SettingsPanel"
local Lobby = require "UI.Lobby"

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

local child = Template.lookups("first screen")

local function label(root, path)
  local go = child(root, path)
  return go and go:GetComponent(typeof(TextLabel))
end

local function say(text)
  if M.status then M.status.Text = text end
end

-- Back from the lobby (the player chose to log in again).
local function backHere()
  if M.root == nil or IsNull(M.root) then return end
  M.root:SetActive(true)
  say("点击开始，进入星落之城")
end

local function enterLobby()
  if M.root == nil or IsNull(M.root) then return end
  M.root:SetActive(false)
  Lobby.open(backHere)
end

function M.onClick()
  Sound.click()
  M.clicks = M.clicks + 1
  Log.info("start button clicked (" .. M.clicks .. ")")
  if Account.loggedIn() then
    enterLobby()
    return
  end
  say("正在登录……")
  local asked = Account.login(function(ok, detail)
    if ok then
      say("登录成功")
      enterLobby()
    else
      say("登录未完成（" .. tostring(detail) .. "），请再点一次开始")
    end
  end)
  if not asked then say("没有可用的登录渠道") end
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
  Lobby.close()
  SettingsPanel.hide()
  if M.root ~= nil and IResourcesManager and IResourcesManager.Instance then
    IResourcesManager.Instance:ReleaseUI(M.OWNER, 1)
  end
  M.root = nil
  M.status = nil
end

return M
