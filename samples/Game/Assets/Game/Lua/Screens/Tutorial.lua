-- The "tutorial" screen: a small map with a house and a build button; 90 frames after it opens
-- the first-run guide (Play/Guide) dims the screen with a framed hole around the button, then a
-- circle hole around the house. A click inside the hole moves the guide on, a click outside shakes
-- its hint. Laid out for a portrait screen: the button's centre sits at a quarter of the height from
-- the bottom, the house one third of the view above the map's centre, whatever the canvas scale.
local Tutorial = { map = nil, button = nil, system = nil, uiRay = nil, frames = 0, listeners = {} }

local Color = CS.Engine.Color
local typeof = CS.typeof

-- Frames between the screen opening and the guide appearing (a second and a half at 60 frames a second).
local GUIDE_DELAY = 90

local function Sprite(path)
    local name = path:match("([^/]+)%.png$")
    return CS.ZU.ResourceManager.Instance:Load("Assets/Game/Res/" .. path .. "!" .. name, "", typeof(CS.Engine.Sprite))
end

local function Tile(root, x, y)
    local tile = CS.Engine.SceneObject("Tile")
    tile.Transform:SetParent(root.Transform, false)
    tile:SetLocalPosition(x, y, 0)
    local r = tile:AddComponent(typeof(CS.Engine.SpriteRenderer))
    r.sprite = Sprite("Sprites/tile.png")
    if (x + y) % 2 == 0 then r.color = Color(0.3, 0.58, 0.33, 1) else r.color = Color(0.24, 0.5, 0.28, 1) end
end

-- Tiles around the camera's view and the house, one unit per tile.
local function BuildMap()
    local root = CS.Engine.SceneObject("TutorialMap")
    for y = -6, 6 do
        for x = -4, 4 do Tile(root, x, y) end
    end
    local house = CS.Engine.SceneObject("House")
    house.Transform:SetParent(root.Transform, false)
    house:SetLocalPosition(0, 5 / 3, 0)
    local r = house:AddComponent(typeof(CS.Engine.SpriteRenderer))
    r.sprite = Sprite("Sprites/house.png")
    r.sortingOrder = 2
    Tutorial.house = house
    return root
end

local function BuildButton(canvas)
    local o = CS.Engine.SceneObject("BuildButton", typeof(CS.Engine.RectTransform))
    o.Transform:SetParent(canvas.Transform, false)
    o:SetAnchorMin(0.5, 0.25)
    o:SetAnchorMax(0.5, 0.25)
    o:SetPivot(0.5, 0.5)
    o:SetAnchoredPosition(0, 0)
    o:SetSizeDelta(260, 96)
    local img = o:AddComponent(typeof(CS.Engine.UI.Image))
    img.sprite = Sprite("UI/Buttons/button_normal.png")
    img.type = CS.Engine.UI.Image.Type.Sliced
    local button = o:AddComponent(typeof(CS.Engine.UI.Button))
    button.targetGraphic = img
    button.onClick:AddListener(Tutorial.Build)
    table.insert(Tutorial.listeners, button.onClick)
    local label = CS.Engine.SceneObject("Text", typeof(CS.Engine.RectTransform))
    label.Transform:SetParent(o.Transform, false)
    label:SetAnchorMin(0, 0)
    label:SetAnchorMax(1, 1)
    label:SetOffsetMin(0, 8)
    label:SetOffsetMax(0, 0)
    local text = label:AddComponent(typeof(CS.Engine.UI.Text))
    text.text = "建造"
    text.fontSize = 40
    text.alignment = CS.Engine.TextAnchor.MiddleCenter
    text.color = Color(1, 1, 1, 1)
    text.raycastTarget = false
    return o
end

function Tutorial.Build()
    CS.Engine.Debug.Log("[Tutorial] build")
end

function Tutorial.VisitHouse()
    CS.Engine.Debug.Log("[Tutorial] house")
end

function Tutorial.StartGuide()
    Guide = require("Play.Guide")
    local canvas = CS.Engine.SceneObject.Find("Canvas")
    Guide.Start(canvas, {
        { target = Tutorial.button, text = "点击建造", action = Tutorial.Build },
        { target = Tutorial.house, circle = true, text = "点击房屋", action = Tutorial.VisitHouse },
    })
end

function Tutorial.Open()
    local camera = CS.Engine.Camera.main
    camera.orthographicSize = 5
    camera:SetPosition(0, 0, -10)
    Tutorial.map = BuildMap()
    local canvas = CS.Engine.SceneObject.Find("Canvas")
    Tutorial.system = CS.Engine.SceneObject("EventSystem")
    Tutorial.system:AddComponent(typeof(CS.Engine.Events.EventSystem))
    Tutorial.uiRay = canvas:AddComponent(typeof(CS.Engine.Events.GraphicRaycaster))
    Tutorial.button = BuildButton(canvas)
    -- Counted in frames, so the guide appears on the same frame in every fixed-step run.
    Tutorial.frames = 0
    CS.ZU.LuaManager.Instance:AddLuaTargetAction(Tutorial.Tick)
end

function Tutorial.Tick()
    Tutorial.frames = Tutorial.frames + 1
    if Tutorial.frames == GUIDE_DELAY then
        Tutorial.StartGuide()
    end
end

function Tutorial.Close()
    CS.ZU.LuaManager.Instance:RemoveLuaTargetAction(Tutorial.Tick)
    if Guide ~= nil then Guide.Stop() end
    for _, e in ipairs(Tutorial.listeners) do e:RemoveAllListeners() end
    Tutorial.listeners = {}
    for _, o in ipairs({ Tutorial.map, Tutorial.button, Tutorial.system, Tutorial.uiRay }) do
        CS.Engine.EngineObject.Destroy(o, 0)
    end
    Tutorial.map, Tutorial.button, Tutorial.system, Tutorial.uiRay, Tutorial.house = nil, nil, nil, nil, nil
end

return Tutorial
