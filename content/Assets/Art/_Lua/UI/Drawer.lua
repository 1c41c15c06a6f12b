-- The bag drawer: a template (UI/Drawer/Drawer) whose "分类" toggle slides a sub-menu of three
-- categories open and shut, and whose pages slide their entries in one after another each time
-- a page is shown. The sliding is the template's own (its menu and page components); the script
-- only shows the page of the category chosen and closes the drawer.
local Log = require "Common.Log"
local Template = require "Common.Template"

local M = {
  OWNER = "Drawer",
  TEMPLATE = "UI/Drawer/Drawer",
  PAGES = 3,
  page = 0,
  root = nil,
}

local NAMES = { [0] = "装备", [1] = "道具", [2] = "材料" }

local find = Template.lookups("drawer")

local function pageObject(i)
  return M.root and find(M.root, "Window/Pages/Page" .. i)
end

-- Shows one page; hiding and showing it again is what slides its entries in.
function M.show(i)
  if M.root == nil then return end
  M.page = i
  for k = 0, M.PAGES - 1 do
    local page = pageObject(k)
    if page then page:SetActive(false) end
  end
  local page = pageObject(i)
  if page then page:SetActive(true) end
  Log.info("drawer: page " .. i .. " (" .. NAMES[i] .. ")")
end

local function build(root, parent)
  M.root = root
  if parent ~= nil and not IsNull(parent) then
    root.Transform:SetParent(parent.Transform, false)
  end
  root.Transform:SetAsLastSibling()
  for i = 0, M.PAGES - 1 do
    local go = find(root, "Window/Menu/T" .. i)
    local toggle = go and go:GetComponent(typeof(Toggle))
    if toggle then
      toggle.OnValueChanged:AddListener(function(on)
        if on then M.show(i) end
      end)
    end
  end
  local menu = find(root, "Window/MenuToggle")
  local menuToggle = menu and menu:GetComponent(typeof(Toggle))
  if menuToggle then
    menuToggle.OnValueChanged:AddListener(function(on)
      Log.info("drawer: sub-menu " .. (on and "opened" or "closed"))
    end)
  end
  local close = find(root, "Window/Close")
  local button = close and close:GetComponent(typeof(Button))
  if button then button.OnClick:AddListener(function() M.close() end) end
  -- Every page is gathered on its first frame; after it, the first page is shown afresh so its entries slide in.
  StartRoutine(function()
    Yield()
    if M.root ~= root or IsNull(root) then return end
    M.show(M.page)
    Log.info("drawer shown")
  end)
end

-- parent: the scene object to open the drawer under (the interface content when nil).
function M.open(parent)
  if M.root ~= nil then return true end
  local res = IResourcesManager.Instance
  if res == nil then
    Log.warn("drawer: no resource manager")
    return false
  end
  parent = parent or SceneObject.Find("UIRoot/Canvas/Content")
  M.page = 0
  res:LoadUITemplate(M.OWNER, M.TEMPLATE, function(root)
    if root == nil then
      Log.error("drawer: template " .. M.TEMPLATE .. " did not load")
      return
    end
    build(root, parent)
  end)
  return true
end

function M.close()
  if M.root == nil then return end
  if IResourcesManager and IResourcesManager.Instance then
    IResourcesManager.Instance:ReleaseUI(M.OWNER, 1)
  end
  M.root = nil
  Log.info("drawer closed")
end

return M
