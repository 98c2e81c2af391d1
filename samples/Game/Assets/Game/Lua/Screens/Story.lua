-- A cut-scene played by a timeline authored in content ("Prefabs/Story.prefab"): the title fades in
-- letter by letter, the keeper's name flickers in through the text switcher, the speech line types
-- out. Left and Right scrub half a second back and forth, Space pauses; the text follows the time.
-- Each scrub is logged as "[Story] time T".
local Story = { root = nil, director = nil, keys = {} }

local Ui = require("Play.Ui")
local InputMgr = CS.ZU.InputMgr.Instance
local typeof = CS.typeof

local STEP = 0.5

local function Scrub(by)
    local d = Story.director
    local t = math.max(0, math.min(d.duration, d.time + by))
    d.time = t
    CS.Engine.Debug.Log(string.format("[Story] time %.2f", t))
end

local function Key(code, fn)
    InputMgr:RegisterKBInput(code, CS.ZU.KeyStatus.KeyDown, fn)
    table.insert(Story.keys, { code = code, fn = fn })
end

function Story.Open()
    Story.root = Ui.Canvas("StoryCanvas")
    local back = Ui.Fill("Back", Story.root)
    Ui.Image(back, "UI/Frames/dialog.png", true).color = CS.Engine.Color(0.16, 0.18, 0.3, 1)
    local template = CS.ZU.ResourceManager.Instance:Load("Assets/Game/Res/Prefabs/Story.prefab", "", typeof(CS.Engine.SceneObject))
    local story = CS.ZU.PoolManagerExt.Spawn(template, Story.root.Transform)
    Story.director = story:GetComponent(typeof(CS.Engine.Timeline.PlayableDirector))
    CS.Engine.Debug.Log(string.format("[Story] %s, %.1f s", story.Name, Story.director.duration))
    Key(CS.Engine.KeyCode.LeftArrow, function() Scrub(-STEP) end)
    Key(CS.Engine.KeyCode.RightArrow, function() Scrub(STEP) end)
    Key(CS.Engine.KeyCode.Space, function()
        local d = Story.director
        if d.state == CS.Engine.Timeline.PlayState.Playing then d:Pause() else d:Play() end
    end)
end

function Story.Close()
    for _, k in ipairs(Story.keys) do
        InputMgr:UnRegisterKBInput(k.code, CS.ZU.KeyStatus.KeyDown, k.fn)
    end
    Story.keys = {}
    Story.director = nil
    if Story.root ~= nil then CS.Engine.EngineObject.Destroy(Story.root, 0) end
    Story.root = nil
end

return Story
