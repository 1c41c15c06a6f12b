-- The ranking: 1,000 players in a recycling list (UI/RankList/RankList). The list makes the dozen
-- rows a screenful needs and asks fill(cell, index) for each entry that comes into view, index
-- from 1; the widgets of a row are looked up once per row and kept. The player's own row is
-- pinned under the list; its button scrolls there, the other one back to the top.
local Log = require "Common.Log"

local M = {
  OWNER = "RankList",
  TEMPLATE = "UI/RankList/RankList",
  COUNT = 1000,
  MY_RANK = 327,
  root = nil,
  list = nil,
}

local SURNAMES = { "星", "月", "风", "云", "林", "夜", "雪", "霜", "炎", "岚", "墨", "苏" }
local GIVEN = { "辰", "影", "歌", "舞", "痕", "羽", "尘", "晓", "刃", "弦", "梦", "澜", "川", "灵" }
local GUILDS = { "星落远征队", "苍穹之翼", "暗夜议会", "龙息要塞", "晨曦骑士团", "无名之辈" }

-- 1234567 -> "1,234,567"
local function grouped(n)
  local s = tostring(n)
  local out = s:reverse():gsub("(%d%d%d)", "%1,"):reverse()
  return (out:gsub("^,", ""))
end

-- The table of players, made once: texts ready, so a fill only hands them over.
local function makeEntries(count)
  local entries = {}
  local score = 2980000
  for i = 1, count do
    local name = SURNAMES[(i * 7) % #SURNAMES + 1] .. GIVEN[(i * 13) % #GIVEN + 1]
    if i % 3 == 0 then name = name .. GIVEN[(i * 5) % #GIVEN + 1] end
    score = score - 600 - (i * 7919) % 2400
    entries[i] = {
      rank = tostring(i),
      name = i == M.MY_RANK and "我" or name,
      guild = "Lv." .. (90 - math.floor(i / 14)) .. " · " .. GUILDS[(i * 3) % #GUILDS + 1],
      score = grouped(score),
      avatar = (i * 5) % 4 + 1,
    }
  end
  return entries
end

local entries = nil
local sprites = nil
local rows = setmetatable({}, { __mode = "k" })

local function component(t, path, type)
  return t:Find(path).SceneObject:GetComponent(typeof(type))
end

local function rowOf(cell)
  local r = rows[cell]
  if r == nil then
    local t = cell.Transform
    r = {
      bg = cell:GetComponent(typeof(Image)),
      medal = component(t, "Medal", Image),
      rank = component(t, "Rank", TextLabel),
      avatar = component(t, "Avatar", Image),
      name = component(t, "Name", TextLabel),
      guild = component(t, "Guild", TextLabel),
      score = component(t, "Score", TextLabel),
    }
    rows[cell] = r
  end
  return r
end

local MY_TINT = Color.New(1, 0.86, 0.5, 1)
local PLAIN = Color.New(1, 1, 1, 0.9)

local function fill(cell, index)
  local e = entries[index]
  local r = rowOf(cell)
  local medal = sprites.medals[index]
  r.medal.SceneObject:SetActive(medal ~= nil)
  if medal then r.medal.Sprite = medal end
  r.rank.SceneObject:SetActive(medal == nil)
  r.rank.Text = e.rank
  r.avatar.Sprite = sprites.avatars[e.avatar]
  r.name.Text = e.name
  r.guild.Text = e.guild
  r.score.Text = e.score
  r.bg.Color = index == M.MY_RANK and MY_TINT or PLAIN
end

local function build(root)
  M.root = root
  local parent = SceneObject.Find("UIRoot/Canvas/Content") or SceneObject.Find("UIRoot/Canvas")
  if M.parent then parent = M.parent end
  if parent then
    root.Transform:SetParent(parent.Transform, false)
    root.Transform:SetAsLastSibling()
  end
  local t = root.Transform
  local pics = t:Find("Sprites")
  local function sprite(name) return pics:Find(name).SceneObject:GetComponent(typeof(Image)).Sprite end
  sprites = {
    medals = { sprite("medal_1"), sprite("medal_2"), sprite("medal_3") },
    avatars = { sprite("avatar_1"), sprite("avatar_2"), sprite("avatar_3"), sprite("avatar_4") },
  }
  entries = entries or makeEntries(M.COUNT)

  local me = entries[M.MY_RANK]
  component(t, "Mine/Rank", TextLabel).Text = me.rank
  component(t, "Mine/Guild", TextLabel).Text = me.guild
  component(t, "Mine/Score", TextLabel).Text = me.score
  component(t, "Count", TextLabel).Text = "共 " .. M.COUNT .. " 名玩家"

  local list = component(t, "List", RecyclingScrollList)
  M.list = list
  list:Init(list.Template, M.COUNT, fill)

  component(t, "Close", Button).OnClick:AddListener(function()
    Log.info("ranklist: closed")
    M.close()
  end)
  component(t, "Top", Button).OnClick:AddListener(function() M.scrollTo(1, 0.6) end)
  component(t, "FindMe", Button).OnClick:AddListener(function() M.scrollTo(M.MY_RANK, 0.6) end)
  Log.info("ranklist: shown, " .. list.Count .. " entries on " .. list.CellCount .. " rows")
end

-- Brings an entry to the top of the list (seconds 0 or nil: at once).
function M.scrollTo(index, seconds)
  if M.list == nil then return end
  M.list:ScrollToIndex(index, seconds or 0)
  Log.info("ranklist: scroll to " .. index)
end

function M.isOpen()
  return M.root ~= nil
end

function M.open(parentRoot)
  if M.root ~= nil then return true end
  M.parent = parentRoot
  local res = IResourcesManager.Instance
  if res == nil then
    Log.warn("ranklist: no resource manager")
    return false
  end
  res:LoadUITemplate(M.OWNER, M.TEMPLATE, function(root)
    if root == nil then
      Log.error("ranklist: template " .. M.TEMPLATE .. " did not load")
      return
    end
    build(root)
  end)
  return true
end

function M.close()
  if M.root ~= nil and IResourcesManager and IResourcesManager.Instance then
    IResourcesManager.Instance:ReleaseUI(M.OWNER, 1)
  end
  M.root = nil
  M.list = nil
  rows = setmetatable({}, { __mode = "k" })
end

return M
