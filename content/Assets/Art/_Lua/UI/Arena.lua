-- The arena behind the start button: a training dummy in the world, and over it, kept in place by
-- a UIFollowTarget, its name, a press area, hit sparks (HUDImage) and damage numbers (HUDText)
-- that merge while the player keeps hitting. A coin spins in the corner (UIFrameAnim); pressing
-- it pauses and resumes it. "走动" walks the dummy off the screen and back.
local Log = require "Common.Log"
local Template = require "Common.Template"

local M = {
  OWNER = "ShowcaseArena",
  TEMPLATE = "UI/Showcase/Arena",
  WORLD = "UI/Showcase/ArenaWorld",
  hits = 0,
  coins = 0,
  walking = false,
  walked = 0,
  root = nil,
}

local DAMAGE = Color.New(1, 0.36, 0.24, 1)
local CRIT = Color.New(1, 0.85, 0.3, 1)
local SPARK = Color.New(1, 1, 1, 1)
local HOME = Vector3.New(0, -1.2, 0)

local _, component, onClick = Template.lookups("arena")

-- A fixed sequence of damage, so runs with the same taps look the same.
function M.hit()
  M.hits = M.hits + 1
  local damage = 100 + (M.hits * 37) % 60
  local crit = M.hits % 5 == 0
  if crit then damage = damage * 3 end
  M.numbers:Add(-damage, crit and CRIT or DAMAGE, 0.6, 1)
  M.sparks:Add(SPARK, 0.05)
  if crit then
    M.coins = M.coins + 1
    M.coinCount.Text = "× " .. M.coins
  end
  Log.info("arena: hit " .. M.hits .. " for " .. damage .. (crit and " (critical)" or ""))
end

function M.update(dt)
  if not M.walking or M.dummy == nil then return end
  M.walked = M.walked + dt
  M.dummy.Transform.Position = Vector3.New(math.sin(M.walked * 0.9) * 3.6, HOME.Y, 0)
end

local function build(root)
  if IsNull(M.screen) or IsNull(M.dummy) then
    -- The first screen went away while the arena loaded (a reload of the scripts, say).
    IResourcesManager.Instance:ReleaseUI(M.OWNER, 1)
    M.screen, M.dummy = nil, nil
    return
  end
  M.root = root
  local parent = SceneObject.Find("UIRoot/Canvas/Content") or SceneObject.Find("UIRoot/Canvas")
  if parent then root.Transform:SetParent(parent.Transform, false) end
  local follow = component(root, "Follow", UIFollowTarget)
  follow.target = M.dummy.Transform
  follow.gameCamera = SceneObject.Find("GameWorld/GameCamera"):GetComponent(typeof(Camera))
  follow.uiCamera = SceneObject.Find("UIRoot/UICamera"):GetComponent(typeof(Camera))
  follow.onChange = function(visible)
    Log.info("arena: dummy " .. (visible and "in view" or "out of view"))
  end
  M.numbers = component(root, "Follow/Hit/Numbers", HUDText)
  M.sparks = component(root, "Follow/Hit/Sparks", HUDImage)
  M.coinCount = component(root, "Coin/Count", TextLabel)
  local coin = component(root, "Coin", UIFrameAnim)
  onClick(root, "Follow/Hit", M.hit)
  onClick(root, "Back", M.close)
  onClick(root, "Walk", function()
    M.walking = not M.walking
    Log.info("arena: dummy " .. (M.walking and "walks" or "stands"))
    if not M.walking then
      M.walked = 0
      M.dummy.Transform.Position = HOME
    end
  end)
  onClick(root, "Coin", function()
    if coin.IsPlaying then coin:Pause() else coin:Resume() end
  end)
  FrameEvent:Add(M.update)
  M.screen:SetActive(false)
  Log.info("arena shown")
end

-- Opens the arena in place of the first screen (its root, hidden meanwhile).
function M.open(screen)
  if M.screen ~= nil then return end
  M.screen = screen
  local res = IResourcesManager.Instance
  res:LoadModel(M.OWNER, M.WORLD, function(dummy)
    if dummy == nil then
      Log.error("arena: " .. M.WORLD .. " did not load")
      M.screen = nil
      return
    end
    M.dummy = dummy
    dummy.Transform.Position = HOME
    res:LoadUITemplate(M.OWNER, M.TEMPLATE, function(root)
      if root == nil then
        Log.error("arena: " .. M.TEMPLATE .. " did not load")
        return
      end
      build(root)
    end)
  end)
end

-- Back to the first screen.
function M.close()
  if M.screen == nil then return end
  FrameEvent:Remove(M.update)
  if not IsNull(M.screen) then M.screen:SetActive(true) end
  IResourcesManager.Instance:ReleaseUI(M.OWNER, 1)
  M.screen, M.root, M.dummy, M.numbers, M.sparks = nil, nil, nil, nil, nil
  M.walking, M.walked = false, 0
  Log.info("arena closed")
end

return M
