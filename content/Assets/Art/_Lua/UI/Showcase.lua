-- The widget showcase on the first screen: on the first run a guide masks everything but the
-- start button and points the hand at it; the start button opens the arena (a dummy in the world
-- with floating damage numbers over it, and a spinning coin).
local Guide = require "UI.Guide"
local Arena = require "UI.Arena"

local M = {}

-- screen: the first screen's root; startButton: its start button (a Button component).
function M.attach(screen, startButton)
  if screen == nil or startButton == nil then return end
  startButton.OnClick:AddListener(function()
    Guide.finish()
    Arena.open(screen)
  end)
  Guide.showOnce(screen, startButton)
end

return M
