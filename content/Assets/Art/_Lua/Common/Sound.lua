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
    M.applySettings()
    Log.info(string.format("music playing: %s, a %.1f s loop", clip.Name, clip.Length))
  end)
  return true
end

-- The settings screen's stored choices: the volume (0..100) for music and effects, and whether
-- the button sounds play.
M.KEY_VOLUME = "sample.settings.volume"
M.KEY_SOUND = "sample.settings.sound"

function M.applySettings()
  local mgr = M.manager()
  if mgr == nil then return end
  local volume = (tonumber(Settings.GetString(M.KEY_VOLUME, "80")) or 80) / 100
  mgr:MusicVolume(volume)
  mgr:EffectVolume(volume)
  mgr:MuteEffect(Settings.GetString(M.KEY_SOUND, "1") ~= "1")
end

-- The button sounds; the static plays work from anywhere once an audio manager exists. Each is
-- counted, and the first of each kind said in the log, where a run without speakers shows them.
M.clicks, M.closes = 0, 0

function M.click()
  if rawget(_G, "AudioMgr") == nil then return end
  AudioMgr.PlayBtnSound()
  M.clicks = M.clicks + 1
  if M.clicks == 1 then Log.info("sound: button click played") end
end

function M.close()
  if rawget(_G, "AudioMgr") == nil then return end
  AudioMgr.PlayBtnSoundByType(1)
  M.closes = M.closes + 1
  if M.closes == 1 then Log.info("sound: button close played") end
end

return M
