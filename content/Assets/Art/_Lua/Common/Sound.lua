-- The sample's sound, through the boot scene's audio root (GameEnter/AudioMgr): a music loop from
-- the package on the music source, and the button sounds of the two button sources.
local Log = require "Common.Log"

local M = {
  OWNER = "Sound",
  MUSIC = "Audio/music_loop",
}

-- The audio manager of the boot scene, or nil when the shell or the scene has none.
function M.manager()
  if rawget(_G, "AudioMgr") == nil then return nil end
  local go = SceneObject.Find("GameEnter/AudioMgr")
  return go and go:GetComponent(typeof(AudioMgr))
end

function M.startMusic()
  local mgr = M.manager()
  local res = IResourcesManager and IResourcesManager.Instance
  if mgr == nil or res == nil then
    Log.warn("sound: no audio manager or resource manager, the game stays silent")
    return false
  end
  res:LoadAudioClip(M.OWNER, M.MUSIC, function(clip)
    if clip == nil then
      Log.error("sound: music " .. M.MUSIC .. " did not load")
      return
    end
    mgr:PlayMusic(clip)
    Log.info(string.format("music playing: %s, a %.1f s loop", clip.Name, clip.Length))
  end)
  return true
end

-- The button sounds; the static plays work from anywhere once an audio manager exists.
function M.click()
  if rawget(_G, "AudioMgr") ~= nil then AudioMgr.PlayBtnSound() end
end

function M.close()
  if rawget(_G, "AudioMgr") ~= nil then AudioMgr.PlayBtnSoundByType(1) end
end

return M
