-- The control gallery: a template from the package (UI/Gallery/Gallery) with a title coloured by
-- vertex gradients, a hexagonal button that only counts presses inside its outline, a button that
-- cycles through three faces, a sort drop-down whose arrow turns while its list is open, and a bag
-- laid out as a grid whose section headers start new rows. The bag's cells and headers are cloned
-- here from the template's hidden prototypes.
local Log = require "Common.Log"
local Template = require "Common.Template"

local M = {
  OWNER = "Gallery",
  TEMPLATE = "UI/Gallery/Gallery",
  root = nil,
  presses = 0,
}

local FACES = { "白昼", "月夜", "星空" }

-- The bag: a header per section, then its items (icon index, count).
local SECTIONS = {
  { title = "武器", items = { {1, 1}, {2, 3}, {3, 1}, {1, 12}, {2, 1}, {3, 2}, {1, 5}, {2, 1} } },
  { title = "防具", items = { {3, 1}, {1, 2}, {2, 1}, {3, 4}, {1, 1} } },
  { title = "材料", items = { {2, 99}, {3, 40}, {1, 7}, {2, 18}, {3, 3}, {1, 64} } },
}

local ui = {}

local find, component = Template.lookups("gallery")

local function status(text)
  if ui.status then ui.status.Text = text end
end

-- The bag's icons are the loop button's faces.
local function fillBag(root, loop)
  local grid = find(root, "Bag/Grid")
  local header = find(root, "Bag/SectionTemplate")
  local cell = find(root, "Bag/CellTemplate")
  if grid == nil or header == nil or cell == nil then return 0 end
  local sprites = {}
  for i = 1, loop and loop.images.Length or 0 do
    sprites[i] = loop.images:GetValue(i - 1).Sprite
  end
  local cells = 0
  for _, section in ipairs(SECTIONS) do
    local h = SceneObject.Clone(header, grid.Transform)
    h:SetActive(true)
    h.Transform:Find("Label").SceneObject:GetComponent(typeof(TextLabel)).Text = section.title .. "  ·  " .. #section.items
    for _, item in ipairs(section.items) do
      local c = SceneObject.Clone(cell, grid.Transform)
      c.Name = "Cell"
      c:SetActive(true)
      c.Transform:Find("Icon").SceneObject:GetComponent(typeof(Image)).Sprite = sprites[item[1]]
      c.Transform:Find("Count").SceneObject:GetComponent(typeof(TextLabel)).Text = item[2] > 1 and ("×" .. item[2]) or ""
      cells = cells + 1
    end
  end
  return cells
end

local function build(root, parent)
  M.root = root
  parent = parent or SceneObject.Find("UIRoot/Canvas/Content") or SceneObject.Find("UIRoot/Canvas")
  if parent then
    root.Transform:SetParent(parent.Transform, false)
    root.Transform:SetAsLastSibling()
  end
  ui.status = component(root, "Controls/Status", TextLabel)

  local hex = component(root, "Controls/Hex", Button)
  if hex then
    hex.OnClick:AddListener(function()
      M.presses = M.presses + 1
      Log.info("gallery: hexagon pressed (" .. M.presses .. ")")
      status("按中六边形 " .. M.presses .. " 次")
    end)
  end

  local loop = component(root, "Controls/Loop", UI.LoopImagedButton)
  local loopCaption = component(root, "Controls/LoopCaption", TextLabel)
  if loop then
    -- The click is raised before the button steps to the next face, so the caption reads ahead.
    local shown = 0
    loop.OnClick:AddListener(function()
      shown = (shown + 1) % loop.images.Length
      loopCaption.Text = "循环按钮：" .. FACES[shown + 1]
      Log.info("gallery: loop button shows " .. FACES[shown + 1])
    end)
  end

  local sort = find(root, "Controls/Sort")
  local arrow = find(root, "Controls/Sort/Arrow")
  if sort and arrow then
    local marker = arrow:GetComponent(typeof(Toggle))
    marker.OnValueChanged:AddListener(function(open)
      arrow.Transform.LocalAngle = open and 180 or 0
    end)
    sort:GetComponent(typeof(Dropdown)).OnValueChanged:AddListener(function(index)
      Log.info("gallery: sorted by option " .. index)
      status("排序：" .. sort:GetComponent(typeof(Dropdown)).CaptionText.Text)
    end)
  end

  local back = component(root, "Back", Button)
  if back then back.OnClick:AddListener(M.close) end

  local cells = fillBag(root, loop)
  Log.info("gallery shown, " .. cells .. " cells in " .. #SECTIONS .. " sections")
end

-- Opens the gallery under the given parent (the interface content by default).
function M.open(parent)
  if M.root ~= nil then return end
  local res = IResourcesManager.Instance
  if res == nil then
    Log.warn("gallery: no resource manager")
    return
  end
  res:LoadUITemplate(M.OWNER, M.TEMPLATE, function(root)
    if root == nil then
      Log.error("gallery: template " .. M.TEMPLATE .. " did not load")
      return
    end
    build(root, parent)
  end)
end

function M.close()
  if M.root == nil then return end
  if IResourcesManager and IResourcesManager.Instance then
    IResourcesManager.Instance:ReleaseUI(M.OWNER, 1)
  end
  M.root, M.presses = nil, 0
  ui = {}
  Log.info("gallery closed")
end

return M
