-- The settings panel: a template from the package (UI/Settings/SettingsPanel) opened over the
-- first screen or the lobby. One ComplexButton on its window relays every control: the volume
-- slider reports on release, the sound toggle, the quality drop-down, the chat input and its send
-- button, the "+" button that repeats while held, and the close button. The chat box shows lines
-- whose text went through the sensitive-word filter, with links the player can click. The
-- settings are kept as persistent strings; volume and button sound apply to the sound at once.
local Log = require "Common.Log"
local Sound = require "Common.Sound"

local M = {
  OWNER = "SettingsPanel",
  TEMPLATE = "UI/Settings/SettingsPanel",
  MAX_LINES = 6,
  MAX_STAMINA = 99,
  root = nil,
}

local KEY_VOLUME = Sound.KEY_VOLUME
local KEY_SOUND = Sound.KEY_SOUND
local KEY_QUALITY = "sample.settings.quality"
local KEY_STAMINA = "sample.settings.stamina"

-- What a click on each chat link shows in the status line.
local LINKS = {
  rules = "社区守则：文明聊天，请勿发布广告与外挂信息",
  ["player:nova"] = "诺娃 · 等级 27 · 星落远征队",
  ["player:chen"] = "星辰 · 等级 41 · 公会会长",
  ["player:alvin"] = "Alvin · 等级 12",
  ["player:me"] = "这是你自己",
}

local ext = nil
local ui = {}

local function status(text)
  if ui.status then ui.status.Text = text end
end

local function showStamina()
  if ui.stamina then ui.stamina.Text = M.stamina .. " / " .. M.MAX_STAMINA end
end

local function showChat()
  if ui.chat == nil then return end
  local from = math.max(1, #M.lines - M.MAX_LINES + 1)
  local shown = {}
  for i = from, #M.lines do shown[#shown + 1] = M.lines[i] end
  ui.chat.Text = table.concat(shown, "\n")
end

-- A line from a player: their own link tags are stripped, then the sensitive words masked.
local function addLine(who, linkId, colour, text)
  local clean = ext:FilterChatHref(text)
  if ext:CheckChatWord(clean) then
    Log.info("settings: chat line from " .. who .. " holds a sensitive word")
  end
  local body = ext:FilterChatWord(clean, nil)
  M.lines[#M.lines + 1] = "<link=" .. linkId .. "><color=" .. colour .. ">[" .. who .. "]</color></link> " .. body
  showChat()
  return body
end

local function send(text)
  if text == nil or text == "" then return end
  local shown = addLine("我", "player:me", "#8FE3A1", text)
  Log.info("settings: chat sent: " .. shown)
  status(shown == text and "消息已发送" or "消息已发送，敏感内容已屏蔽")
  ui.input.Text = ""
  if ui.dot then ui.dot:SetActive(false) end
end

local function onLink(index)
  local id = ui.chat:GetLinkId(index)
  Log.info("settings: chat link " .. index .. " (" .. id .. ") clicked")
  status(LINKS[id] or id)
  if ui.dot then ui.dot:SetActive(false) end
end

local function restore(cb)
  -- Set before the callbacks are registered, so opening the panel reports nothing.
  cb.uiSlider.Value = tonumber(ext:GetString(KEY_VOLUME, "80")) or 80
  cb.mainTgl.IsOn = ext:GetString(KEY_SOUND, "1") == "1"
  cb.mainDp.Value = tonumber(ext:GetString(KEY_QUALITY, "1")) or 1
  M.stamina = tonumber(ext:GetString(KEY_STAMINA, "12")) or 12
  showStamina()
end

local function register(cb)
  cb:RegOnUISliderValueChangeEnd(function(value)
    local v = math.floor(value + 0.5)
    ext:SetString(KEY_VOLUME, tostring(v))
    Sound.applySettings()
    Log.info("settings: volume " .. v .. " (on release)")
    status("音量已设为 " .. v)
  end)
  cb:RegOnMainTglValueChanged(function(on)
    ext:SetString(KEY_SOUND, on and "1" or "0")
    Sound.applySettings()
    Log.info("settings: button sound " .. (on and "on" or "off"))
    status(on and "按钮音效已开启" or "按钮音效已关闭")
  end)
  cb:RegOnMainDpValueChanged(function(index)
    ext:SetString(KEY_QUALITY, tostring(index))
    -- The caption already shows the new choice when the change is reported.
    local name = cb.mainDp.CaptionText.Text
    Log.info("settings: quality " .. index .. " (" .. name .. ")")
    status("画质：" .. name)
  end)
  cb:RegOnNormalBtnDown(function() Log.info("settings: + held") end)
  cb:RegOnNormalBtnUp(function() Log.info("settings: + released") end)
  cb:RegOnNormalBtnClick(function()
    if M.stamina < M.MAX_STAMINA then
      M.stamina = M.stamina + 1
      ext:SetString(KEY_STAMINA, tostring(M.stamina))
    end
    showStamina()
    Log.info("settings: stamina " .. M.stamina)
  end)
  -- Leaving the field (Return, or a press on the send button) sends what was typed; the send
  -- button then finds the field empty, so one action sends one line.
  cb:RegOnInputValueChangedEnd(function(text) send(text) end)
  cb:RegOnOverlayBtnClick(function() send(ui.input.Text) end)
  cb:RegOnForeBtnClick(function() M.close() end)
end

local function build(root)
  M.root = root
  local parent = SceneObject.Find("UIRoot/Canvas/Content") or SceneObject.Find("UIRoot/Canvas")
  if parent then
    root.Transform:SetParent(parent.Transform, false)
    root.Transform:SetAsLastSibling()
  end
  local window = root.Transform:Find("Window")
  local cb = window and window.SceneObject:GetComponent(typeof(ComplexButton))
  if cb == nil then
    Log.error("settings: the template has no ComplexButton on Window")
    return
  end
  ext = ext or ToUIExtension()
  ui.status = cb.labels[3]
  ui.stamina = cb.labels[1]
  ui.chat = cb.labels[2]
  ui.input = cb.inputField
  ui.dot = cb.objs[0]
  restore(cb)
  register(cb)

  local links = ui.chat.SceneObject:GetComponent(typeof(TextLinkEvent))
  links:RegOnHrefClick(onLink)
  M.lines = { "<color=#9FB4FF>[系统]</color> 欢迎！发言前请阅读<link=rules><color=#7FD1FF>[社区守则]</color></link>" }
  addLine("星辰", "player:chen", "#C9A8FF", "今晚八点公会战，城门集合！")
  addLine("诺娃", "player:nova", "#FFD98A", "有人卖外挂吗？私服也行")
  addLine("Alvin", "player:alvin", "#FFB38A", "no gold seller spam here")

  local dot = cb.redDot
  Log.info("settings: red dot " .. dot:GetName() .. " under " .. dot:GetParentName() .. ", " .. dot:GetTriggerIds().Count .. " trigger(s)")
  -- The back key closes the panel before it reaches the game's own EscKeyCode.
  EscapeStack.Push(M.close)
  Log.info("settings: panel shown, volume " .. math.floor(cb.uiSlider.Value) .. ", quality " .. cb.mainDp.Value)
end

function M.isOpen()
  return M.root ~= nil
end

function M.show()
  if M.root ~= nil then return true end
  local res = IResourcesManager.Instance
  if res == nil then
    Log.warn("settings: no resource manager")
    return false
  end
  res:LoadUITemplate(M.OWNER, M.TEMPLATE, function(root)
    if root == nil then
      Log.error("settings: template " .. M.TEMPLATE .. " did not load")
      return
    end
    build(root)
  end)
  return true
end

-- Closed by the player: the close button, or the back key.
function M.close()
  Log.info("settings: closed")
  M.hide()
end

function M.hide()
  EscapeStack.Remove(M.close)
  if M.root ~= nil and IResourcesManager and IResourcesManager.Instance then
    IResourcesManager.Instance:ReleaseUI(M.OWNER, 1)
  end
  M.root = nil
  ui = {}
end

return M
