-- The hero screen: a carousel of heroes (UI.CircleList) that the player drags round and that snaps
-- to the nearest hero, or turns to a hero on a tap or the arrows; under it the front hero's name,
-- and a paged scroll of event cards (UI.RegularScrollRect) that snaps to whole cards, with page
-- dots. A UI.Draggable on the carousel hides the hint while the player drags.
local Log = require "Common.Log"
local Template = require "Common.Template"

local M = {
  OWNER = "Heroes",
  TEMPLATE = "UI/Heroes/Heroes",
  root = nil,
  loading = false,
}

local HEROES = {
  { name = "艾琳 · 星辉剑士", desc = "以星光为刃，守护城邦的骑士团长" },
  { name = "墨影 · 暗夜刺客", desc = "双刃无声，来去只在一瞬之间" },
  { name = "赤焰 · 烈火法师", desc = "掌中烈焰，可焚尽千军万马" },
  { name = "青岚 · 风之射手", desc = "百步穿杨，箭随风至从不落空" },
  { name = "霜语 · 冰霜祭司", desc = "寒冰护佑同伴，冻结一切来敌" },
}

local GOLD = Color.New(1, 0.85, 0.45, 1)
local DIM = Color.New(1, 1, 1, 0.33)

local ui = {}

local find, component, onClick = Template.lookups("heroes")

local function showHero(i)
  local hero = HEROES[i + 1]
  if hero == nil then return end
  ui.name.Text = hero.name
  ui.desc.Text = hero.desc
end

local function showPage(page)
  for i, dot in ipairs(ui.dots) do
    dot.Color = (i - 1 == page) and GOLD or DIM
  end
end

local function turnBy(step)
  local n = ui.circle.ItemTransformList.Count
  if n == 0 then return end
  ui.circle:SetTargetPosByIndex((ui.circle:GetCurIndex() + step) % n)
end

local function build(root, parent)
  M.root = root
  if parent ~= nil and not IsNull(parent) then
    root.Transform:SetParent(parent.Transform, false)
  end
  ui.name = component(root, "Info/Name", TextLabel)
  ui.desc = component(root, "Info/Desc", TextLabel)
  ui.hint = find(root, "Hint")

  -- The heroes are clones of one card and share its name; the carousel tells them apart itself.
  local circle = component(root, "Carousel", UI.CircleList)
  ui.circle = circle
  circle:UpdateItem()
  local items = circle.ItemTransformList
  for i = 0, items.Count - 1 do
    local button = items[i].SceneObject:GetComponent(typeof(Button))
    if button then
      button.OnClick:AddListener(function()
        Log.info("heroes: hero " .. i .. " tapped")
        circle:SetTargetPosByIndex(i)
      end)
    end
  end
  circle.onToPlace:AddListener(function(i)
    showHero(i)
    Log.info("heroes: hero " .. i .. " in front (" .. HEROES[i + 1].name .. ")")
  end)
  circle.onBegin:AddListener(function() Log.info("heroes: carousel drag began") end)
  local drag = component(root, "Carousel", UI.Draggable)
  drag.onBeginDrag:AddListener(function() ui.hint:SetActive(false) end)
  drag.onEndDrag:AddListener(function(pos)
    ui.hint:SetActive(true)
    Log.info("heroes: carousel released at " .. math.floor(pos.X) .. "," .. math.floor(pos.Y))
  end)
  onClick(root, "Prev", function() turnBy(-1) end)
  onClick(root, "Next", function() turnBy(1) end)
  showHero(0)

  -- The cards start one page in, so the scroll can take its scale from the first card, and glide home.
  local pager = component(root, "Cards", UI.RegularScrollRect)
  ui.pager = pager
  ui.dots = {}
  local dots = find(root, "Dots").Transform
  for i = 0, dots.ChildCount - 1 do
    ui.dots[#ui.dots + 1] = dots:GetChild(i).SceneObject:GetComponent(typeof(Image))
  end
  pager.endEvent:AddListener(function(page)
    showPage(page)
    Log.info("heroes: card page " .. page)
  end)
  pager.beginEvent:AddListener(function(page) Log.info("heroes: cards drag began on page " .. page) end)
  onClick(root, "CardPrev", function() pager:LastIndex() end)
  onClick(root, "CardNext", function() pager:NextIndex() end)
  pager:SetScrollIndex(0, false)
  showPage(0)

  onClick(root, "Back", M.close)
  Log.info("heroes shown")
end

-- Opens the hero screen under the given object (the interface root's content, say).
function M.open(parent)
  if M.root ~= nil or M.loading then return end
  M.loading = true
  IResourcesManager.Instance:LoadUITemplate(M.OWNER, M.TEMPLATE, function(root)
    M.loading = false
    if root == nil then
      Log.error("heroes: " .. M.TEMPLATE .. " did not load")
      return
    end
    build(root, parent)
  end)
end

function M.close()
  if M.root == nil then return end
  -- Disabled first: a glide or a settling still running ends on its slot and touches nothing after.
  if not IsNull(M.root) then M.root:SetActive(false) end
  IResourcesManager.Instance:ReleaseUI(M.OWNER, 1)
  M.root = nil
  ui = {}
  Log.info("heroes closed")
end

return M
