-- The click sound and the music, from the bundle "sound". The pointer listener calls SoundManager.PlayUISound with
-- a clicked button's ButtonInfo sound id; the music and sound switches are the sound manager's preferences.
local Sound = { clips = {} }

local MusicPath = "Sound/theme"
local Ids = { [100] = "click" }

SoundManager = SoundManager or {}

local function manager()
    return Kestrel.LuaHelper.GetSoundManager()
end

function SoundManager.PlayUISound(go, soundId)
    local clip = Sound.clips[Ids[soundId] or "click"]
    if clip and manager():CanPlaySoundEffect() then
        manager():Play(clip, Vector3.zero())
        Kestrel.Util.Log("Sound: click " .. soundId)
    end
end

-- Buttons feed the tutorial guide too; this game has none.
GuideCtrl = GuideCtrl or { NextGuide = function() end }

function Sound.Load(done)
    Kestrel.LuaHelper.GetResManager():LoadAudioClip("sound", { "click", "theme" }, function(clips)
        Sound.clips.click, Sound.clips.theme = clips[1], clips[2]
        -- The music path names a cached clip, so the sound manager plays this bundle's clip.
        manager():Add(MusicPath, clips[2])
        Sound.ApplyMusic()
        if done then done() end
    end)
end

function Sound.ApplyMusic()
    manager():PlayBacksound(MusicPath, manager():CanPlayBackSound())
end

function Sound.MusicOn()
    return manager():CanPlayBackSound()
end

function Sound.EffectsOn()
    return manager():CanPlaySoundEffect()
end

function Sound.SetMusic(on)
    VellumEngine.Preferences.SetInt("Kestrel_BackSound", on and 1 or 0)
    Sound.ApplyMusic()
    Kestrel.Util.Log("Sound: music " .. (on and "on" or "off"))
end

function Sound.SetEffects(on)
    VellumEngine.Preferences.SetInt("Kestrel_SoundEffect", on and 1 or 0)
    Kestrel.Util.Log("Sound: effects " .. (on and "on" or "off"))
end

return Sound
