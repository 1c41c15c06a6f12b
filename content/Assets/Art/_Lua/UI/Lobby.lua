-- The lobby, after the SDK login: the player's card and the server's clock on top, the menu of
-- screens, and the world chat. It connects to the game server from the server list, logs in with
-- the SDK's uid and token, keeps the clock in step with the server (a time request every
-- SYNC_SECONDS, the clock ticking each second between them), and shows a reconnect box when the
-- server kicks the player or the connection ends. Chat lines are pooled objects: the oldest line
-- goes back to the pool when the list is full, and comes out again as the newest.
local Log = require "Common.Log"
local Net = require "Common.Net"
local Timer = require "Common.Timer"
local Sound = require "Common.Sound"
local Account = require "Common.Account"
local Showcase = require "UI.Showcase"
local Guide = require "UI.Guide"
local Arena = require "UI.Arena"
local SettingsPanel = require "UI.SettingsPanel"

local M = {
  OWNER = "Lobby",
  TEMPLATE = "UI/Lobby/Lobby",
  LINE = "UI/Lobby/ChatLine",
  POOL = "ChatLine",
  MAX_LINES = 30,
  SYNC_SECONDS = 15,
  root = nil,
  loggedIn = false,
  logins = 0,
  name = nil,
  lines = {},
  onLeave = nil,
}

local ext = nil
local ui = {}

-- Beijing time, the game's server clock.
local ZONE_SECONDS = 8 * 3600
local COLOURS = { system = "#9FB4FF", me = "#8FE3A1", other = "#FFD98A", guide = "#7FD1FF", time = "#6F7FA8" }
-- The server's own member of the chat, who answers lines that mention it.
local GUIDE_UID = "guide"

local function find(path)
  local t = M.root and M.root.Transform:Find(path)
  if t == nil then
    Log.warn("lobby: the template has no " .. path)
    return nil
  end
  return t.SceneObject
end

local function component(path, class)
  local go = find(path)
  return go and go:GetComponent(typeof(class))
end

local function onClick(path, fn)
  local button = component(path, Button)
  if button then
    button.OnClick:AddListener(function()
      Sound.click()
      fn()
    end)
  end
  return button
end

-- A name to show: the server names players after their uid, too long for a line of chat.
function M.displayName(name, uid)
  uid = uid or ""
  if name == nil or name == "" or name == "player " .. uid then
    return "玩家" .. string.sub(uid, 1, 6)
  end
  return name
end

local function status(text, colour)
  if ui.status then ui.status.Text = "<color=" .. colour .. ">●</color> " .. text end
end

-- ---- the clock ----

-- The server's time now, in ms: the last answer plus the real time since it came.
function M.serverNow()
  if M.syncedAt == nil then return nil end
  return M.serverAt + (Time.RealTimeSinceStartup - M.syncedAt) * 1000
end

local function clockText(ms)
  return os.date("!%H:%M:%S", math.floor(ms / 1000) + ZONE_SECONDS)
end

local function showClock()
  local now = M.serverNow()
  if ui.clock and now then ui.clock.Text = "服务器时间 " .. clockText(now) end
end

local function synced(serverMs)
  M.serverAt, M.syncedAt = serverMs, Time.RealTimeSinceStartup
  showClock()
end

local function requestTime()
  M.timeAsked = Time.RealTimeSinceStartup
  Net.send("TIME_REQ", "game.TimeReq", { client_time = math.floor(M.timeAsked * 1000) })
end

-- ---- the chat ----

-- A player's text as the others may see it: no markup of theirs, sensitive words masked.
local function clean(text)
  ext = ext or ToUIExtension()
  local plain = ext:FilterChatHref(text or "")
  plain = string.gsub(plain, "<", "＜")
  plain = string.gsub(plain, ">", "＞")
  return ext:FilterChatWord(plain, nil)
end

function M.addLine(text)
  if ui.content == nil then return nil end
  local pm = PoolManager.Instance
  local go = pm:GetObjectFromPool(M.POOL, true, 0, nil)
  if go == nil then
    Log.warn("lobby: the chat line pool is empty")
    return nil
  end
  go.Transform:SetParent(ui.content, false)
  go.Transform:SetAsLastSibling()
  go:GetComponent(typeof(TextLabel)).Text = text
  M.lines[#M.lines + 1] = go
  if #M.lines > M.MAX_LINES then
    pm:Collect(table.remove(M.lines, 1).Transform)
  end
  -- The newest line at the bottom, once the layout has taken the new line in.
  StartRoutine(function()
    Yield()
    if ui.scroll and not IsNull(ui.scroll) then ui.scroll.VerticalNormalizedPosition = 0 end
  end)
  return go
end

local function systemLine(text)
  M.addLine("<color=" .. COLOURS.system .. ">[系统]</color> " .. text)
end

local function chatLine(body)
  local mine = body.uid == Account.uid
  local who = mine and "我" or M.displayName(body.name, body.uid)
  local colour = mine and COLOURS.me or (body.uid == GUIDE_UID and COLOURS.guide or COLOURS.other)
  local shown = clean(body.text)
  M.addLine("<color=" .. colour .. ">[" .. clean(who) .. "]</color> " .. shown
    .. "  <size=18><color=" .. COLOURS.time .. ">" .. string.sub(clockText(body.time or 0), 1, 5) .. "</color></size>")
  Log.info("lobby: chat from " .. tostring(body.uid) .. ": " .. shown)
end

function M.send(text)
  if text == nil or string.match(text, "^%s*$") then return false end
  if not M.loggedIn then
    systemLine("尚未连接服务器，消息没有发出")
    return false
  end
  local seq = Net.send("CHAT_REQ", "game.ChatReq", { text = text })
  if seq == nil then
    systemLine("消息发送失败")
    return false
  end
  Log.info("lobby: chat sent (" .. #text .. " bytes)")
  if ui.input then ui.input.Text = "" end
  return true
end

-- ---- the connection ----

-- A box the lobby closes itself answers nothing: its callback sees it is no longer M.box.
local function closeBox()
  local box = M.box
  M.box = nil
  if box ~= nil and box.Visible then box:HandleEvent(false) end
end

-- The reconnect box: 重新连接 connects and logs in again, 返回登录 goes back to the first screen.
local function askReconnect(title, text)
  if M.root == nil or (M.box ~= nil and M.box.Visible) then return end
  Log.info("lobby: asking to reconnect (" .. title .. ")")
  local box
  box = MessageBox.Show(title, text, function(again)
    if M.box ~= box or M.root == nil then return end
    M.box = nil
    if again then
      M.reconnect()
    else
      Log.info("lobby: back to the login")
      M.leave()
    end
  end, "重新连接", "返回登录")
  M.box = box
end

local handlers = {}

function handlers.LOGIN_RESP(body)
  if body.code ~= 0 then
    Log.warn("lobby: login refused (" .. tostring(body.code) .. " " .. tostring(body.message) .. ")")
    status("登录被拒绝", "#FF6B6B")
    Net.close()
    askReconnect("登录失败", "服务器拒绝了登录：" .. tostring(body.message))
    return
  end
  M.loggedIn = true
  M.logins = M.logins + 1
  M.name = M.displayName(body.name, body.uid)
  if ui.name then ui.name.Text = M.name end
  if ui.uid then ui.uid.Text = "UID " .. body.uid end
  synced(body.server_time)
  status("已连接", "#6BE38A")
  systemLine(M.logins == 1 and ("欢迎来到星落之城，" .. clean(M.name) .. "！") or "已重新连接服务器")
  Log.info("lobby: logged in as " .. body.uid .. " (" .. M.logins .. ")")
end

function handlers.TIME_RESP(body)
  synced(body.server_time)
  if M.timeAsked then
    local rtt = math.max(0, math.floor((Time.RealTimeSinceStartup - M.timeAsked) * 1000 + 0.5))
    status("已连接 · 延迟 " .. rtt .. " ms", "#6BE38A")
  end
end

function handlers.CHAT_NOTIFY(body)
  chatLine(body)
end

function handlers.KICK_NOTIFY(body)
  M.kickReason = body.reason
  Log.info("lobby: kicked (" .. tostring(body.reason) .. ")")
end

function handlers.ERROR_RESP(body)
  Log.warn("lobby: server error " .. tostring(body.code) .. " for " .. tostring(body.req_id) .. ": " .. tostring(body.message))
  systemLine("服务器未能处理请求：" .. clean(body.message))
end

local function onMessage(name, body)
  local handle = handlers[name]
  if handle then handle(body) end
end

local function onState(name)
  if name == "connected" then
    status("正在登录…", "#FFC861")
    Net.send("LOGIN_REQ", "game.LoginReq", { uid = Account.uid or "", token = Account.token or "" })
    return
  end
  M.loggedIn = false
  status(name == "failed" and "无法连接服务器" or "连接已断开", "#FF6B6B")
  if M.kickReason ~= nil then
    local reason = M.kickReason
    M.kickReason = nil
    systemLine("你已被请出服务器：" .. clean(reason))
    askReconnect("你已下线", "你已被服务器请出：" .. clean(reason) .. "\n是否重新连接？")
  elseif name == "failed" then
    askReconnect("连接失败", "无法连接到游戏服务器，请检查网络后重试。")
  else
    askReconnect("连接断开", "与游戏服务器的连接已断开，是否重新连接？")
  end
end

function M.connect()
  Net.handler, Net.onState = onMessage, onState
  local host, port = Net.parseAddress(Provider.GetServerIP)
  if host == nil then
    Log.warn("lobby: the server list gives no game server address (" .. tostring(Provider.GetServerIP) .. ")")
    status("没有可用的服务器", "#FF6B6B")
    return false
  end
  status("正在连接服务器…", "#FFC861")
  if not Net.connect(host, port) then
    onState("failed")
    return false
  end
  return true
end

function M.reconnect()
  if M.root == nil then return end
  closeBox()
  Log.info("lobby: reconnecting")
  M.loggedIn, M.kickReason = false, nil
  Net.close()
  M.connect()
end

-- Asks the server to end this connection, to show what a kick looks like.
function M.kickMe()
  if Net.send("KICK_REQ", "game.KickReq", { reason = "断线重连演示" }) == nil then
    systemLine("尚未连接服务器")
  end
end

-- ---- the menu ----

local function greyOut(card)
  local button = component(card, Button)
  if button then button.Interactable = false end
  local image = component(card, Image)
  if image then image.Color = Color.New(0.55, 0.58, 0.68, 1) end
  local title = component(card .. "/Title", TextLabel)
  if title then title.Color = Color.New(0.7, 0.74, 0.85, 1) end
  local sub = find(card .. "/Sub")
  if sub then sub:SetActive(false) end
  local soon = M.root.Transform:Find(card .. "/Soon")
  if soon then soon.SceneObject:SetActive(true) end
end

local function buildMenu()
  for _, entry in ipairs(Showcase.ENTRIES) do
    if Showcase.find(entry.module) == nil then
      greyOut(entry.card)
    else
      onClick(entry.card, function() Showcase.open(entry, M.root) end)
    end
  end
  local arena = onClick("Arena", function()
    Guide.finish()
    Arena.open(M.root)
  end)
  onClick("Settings", function() SettingsPanel.show() end)
  onClick("Kick", M.kickMe)
  onClick("Restart", function()
    Log.info("lobby: restart asked")
    ToUIExtension():RestartGame()
  end)
  return arena
end

local function build(root)
  M.root = root
  local parent = SceneObject.Find("UIRoot/Canvas/Content") or SceneObject.Find("UIRoot/Canvas")
  if parent then root.Transform:SetParent(parent.Transform, false) end
  ui.name = component("TopBar/Name", TextLabel)
  ui.uid = component("TopBar/Uid", TextLabel)
  ui.clock = component("TopBar/Clock", TextLabel)
  ui.status = component("TopBar/Status", TextLabel)
  ui.content = find("Chat/View/Content").Transform
  ui.scroll = component("Chat/View", ScrollView)
  ui.input = component("Chat/Input", InputField)
  if ui.name then ui.name.Text = M.displayName(nil, Account.uid) end
  if ui.uid then ui.uid.Text = "UID " .. tostring(Account.uid) end
  local arena = buildMenu()
  onClick("Chat/Send", function() M.send(ui.input.Text) end)
  -- Return in the field sends too; leaving it for the send button must not send twice.
  ui.input.OnEndEdit:AddListener(function(text)
    if Input.GetKeyDown(Key.Return) then M.send(text) end
  end)
  -- The clock ticks each second; the server sets it right every SYNC_SECONDS.
  Timer.every(M.OWNER, 1, showClock)
  Timer.every(M.OWNER, M.SYNC_SECONDS, requestTime)
  systemLine("文明聊天，敏感词会被屏蔽。想找人聊天？发言里带上 <color=#7FD1FF>@小星</color>，向导会回答你")
  local card = arena and arena.SceneObject.RectTransform
  Guide.showOnce(root, arena, {
    text = "欢迎来到大厅！先去「训练场」试试身手吧：点击发光的卡片。",
    hint = "请点击发光的「训练场」卡片。",
    what = "the training ground",
    dialogY = 300,
    ring = card and { card.SizeDelta.X + 56, card.SizeDelta.Y + 44 } or nil,
  })
  Log.info("lobby shown for " .. tostring(Account.uid))
end

local function withPool(done)
  if PoolManager.Instance:IsPoolExist(M.POOL) then
    done()
    return
  end
  IResourcesManager.Instance:LoadUITemplate(M.OWNER, M.LINE, function(line)
    if line == nil then
      Log.error("lobby: template " .. M.LINE .. " did not load")
      return
    end
    line:SetActive(false)
    PoolManager.Instance:InitPool(M.POOL, line, 8, 0, false)
    done()
  end)
end

-- Opens the lobby for the account the SDK logged in; onLeave() runs when the player goes back
-- to the login.
function M.open(onLeave)
  if M.root ~= nil or M.opening then return end
  M.opening, M.onLeave = true, onLeave
  IResourcesManager.Instance:LoadUITemplate(M.OWNER, M.TEMPLATE, function(root)
    if root == nil then
      M.opening = false
      Log.error("lobby: template " .. M.TEMPLATE .. " did not load")
      return
    end
    withPool(function()
      M.opening = false
      if IsNull(root) then return end
      build(root)
      M.connect()
    end)
  end)
end

function M.isOpen()
  return M.root ~= nil
end

-- Closes the lobby: the connection, its timers, the screens it opened, its lines back to the pool.
function M.close()
  if M.root == nil then return end
  closeBox()
  Net.close()
  Net.handler, Net.onState = nil, nil
  Timer.stopAll(M.OWNER)
  Showcase.close()
  Arena.close()
  Guide.finish(true)
  SettingsPanel.hide()
  local pm = PoolManager.Instance
  for _, go in ipairs(M.lines) do
    if not IsNull(go) then pm:Collect(go.Transform) end
  end
  M.lines = {}
  IResourcesManager.Instance:ReleaseUI(M.OWNER, 1)
  M.root, M.loggedIn, M.kickReason = nil, false, nil
  ui = {}
  Log.info("lobby closed")
end

function M.leave()
  M.close()
  if M.onLeave then M.onLeave() end
end

return M
