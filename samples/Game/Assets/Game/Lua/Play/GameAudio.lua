-- The game's sounds. The host's buttons and toggles call GameAudio.Play(name, channel) on a click; the
-- sound is the clip "Assets/Game/Res/Sounds/<name>.wav", played through one audio source per channel
-- (a scene object kept across scene loads). Without a sound card the engine plays silently and still
-- records each play; every play is logged as "[GameAudio] play NAME CHANNEL".
local GameAudio = { sources = {}, clips = {}, root = nil }

local typeof = CS.typeof

local function Source(channel)
    local s = GameAudio.sources[channel]
    if s ~= nil then return s end
    if GameAudio.root == nil then
        GameAudio.root = CS.Engine.SceneObject("GameAudio")
        CS.Engine.EngineObject.DontDestroyOnLoad(GameAudio.root)
        GameAudio.root:AddComponent(typeof(CS.Engine.AudioListener))
    end
    local o = CS.Engine.SceneObject(channel)
    o.Transform:SetParent(GameAudio.root.Transform, false)
    s = o:AddComponent(typeof(CS.Engine.AudioSource))
    GameAudio.sources[channel] = s
    return s
end

local function Clip(name)
    local c = GameAudio.clips[name]
    if c == nil then
        c = CS.ZU.ResourceManager.Instance:Load("Assets/Game/Res/Sounds/" .. name .. ".wav", "", typeof(CS.Engine.AudioClip))
        if c == nil then
            CS.Engine.Debug.LogWarning("[GameAudio] no sound \"" .. tostring(name) .. "\" (Assets/Game/Res/Sounds/" .. tostring(name) .. ".wav)")
            c = false
        end
        GameAudio.clips[name] = c
    end
    return c or nil
end

function GameAudio.Play(name, channel)
    local clip = Clip(name)
    if clip == nil then return end
    local source = Source(channel or "Effect")
    source.clip = clip
    source:Play()
    CS.Engine.Debug.Log("[GameAudio] play " .. name .. " " .. (channel or "Effect"))
end

-- Channel volume, 0 to 1 (the widgets screen's slider sets the effects').
function GameAudio.SetVolume(channel, volume)
    Source(channel).volume = volume
end

function GameAudio.Free()
    if GameAudio.root ~= nil then CS.Engine.EngineObject.Destroy(GameAudio.root, 0) end
    GameAudio.root, GameAudio.sources, GameAudio.clips = nil, {}, {}
end

_G.GameAudio = GameAudio
return GameAudio
