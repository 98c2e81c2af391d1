-- The "game" screen: a field of tiles in two colours with coins on it, panned by dragging, zoomed
-- by the wheel or a pinch; a click drops a coin (Play/Markers), Enter chats (Play/Chat), F1-F4 try
-- the SDK bridge (Play/SdkKeys), L switches the language (Play/Language) and R restarts. Buildings,
-- a crate and a HUD panel take the pointer through the event system (Play/MapObjects).
local App = CS.ZU.App.Instance
local InputMgr = CS.ZU.InputMgr.Instance
local Vector2 = CS.Engine.Vector2
local Vector3 = CS.Engine.Vector3
local Color = CS.Engine.Color

local MAP_W, MAP_H = 24, 16
-- Seconds of real time between two pulses of the beacon tile.
local PULSE = 0.5

Game = { map = nil, hud = nil, camera = nil, pulse = nil, beacon = nil, lit = false, pressOn = nil }

local function LoadSprite(name)
    return CS.ZU.ResourceManager.Instance:Load("Assets/Game/Res/Sprites/" .. name .. ".png!" .. name, "", CS.typeof(CS.Engine.Sprite))
end

-- A field of tiles in two colours with coins on it; one unit per tile.
local function BuildMap()
    local root = CS.Engine.SceneObject("Map")
    local star, coin = LoadSprite("star"), LoadSprite("coin")
    for y = 0, MAP_H - 1 do
        for x = 0, MAP_W - 1 do
            local tile = CS.Engine.SceneObject("Tile")
            tile.Transform:SetParent(root.Transform, false)
            tile.Transform.localPosition = Vector3(x - MAP_W / 2 + 0.5, y - MAP_H / 2 + 0.5, 0)
            local r = tile:AddComponent(CS.typeof(CS.Engine.SpriteRenderer))
            r.sprite = star
            if (x + y) % 2 == 0 then r.color = Color(0.25, 0.55, 0.3, 1) else r.color = Color(0.2, 0.45, 0.25, 1) end
            if (x * 7 + y * 3) % 11 == 0 then
                local c = CS.Engine.SceneObject("Coin")
                c.Transform:SetParent(tile.Transform, false)
                local cr = c:AddComponent(CS.typeof(CS.Engine.SpriteRenderer))
                cr.sprite = coin
                cr.sortingOrder = 1
            end
        end
    end
    -- The beacon at the centre blinks through the game's task scheduler.
    Game.beacon = root.Transform:GetChild((MAP_H / 2) * MAP_W + MAP_W / 2).SceneObject:GetComponent(CS.typeof(CS.Engine.SpriteRenderer))
    return root
end

-- The help line: a tip strip at the bottom of the UI, under the event banner and clear of the top
-- row (the language button, the panel button and the FPS overlay in the window's corner). Every
-- language's line fits on one line (an SDK answer may take two); a dark plate keeps it readable.
local HELP_Y, HELP_H = 72, 80

local function BuildHud(root)
    local plate = CS.Engine.SceneObject("HelpPlate", CS.typeof(CS.Engine.RectTransform))
    plate.Transform:SetParent(root.Transform, false)
    local prect = plate.Transform
    prect.anchorMin = Vector2(0, 0)
    prect.anchorMax = Vector2(1, 0)
    prect.pivot = Vector2(0.5, 0)
    prect.anchoredPosition = Vector2(0, HELP_Y)
    prect.sizeDelta = Vector2(-40, HELP_H)
    local shade = plate:AddComponent(CS.typeof(CS.Engine.UI.Image))
    shade.color = Color(0.06, 0.08, 0.16, 0.7)
    shade.raycastTarget = false
    Game.plate = plate

    local hud = CS.Engine.SceneObject("Hud", CS.typeof(CS.Engine.RectTransform))
    hud.Transform:SetParent(root.Transform, false)
    local rect = hud.Transform
    rect.anchorMin = Vector2(0, 0)
    rect.anchorMax = Vector2(1, 0)
    rect.pivot = Vector2(0.5, 0)
    rect.anchoredPosition = Vector2(0, HELP_Y)
    rect.sizeDelta = Vector2(-56, HELP_H)
    local text = hud:AddComponent(CS.typeof(CS.Engine.UI.Text))
    text.text = "拖动平移 · 滚轮或双指缩放 · R 重新开始 · L 切换语言"
    text.fontSize = 22
    text.alignment = CS.Engine.TextAnchor.MiddleCenter
    text.color = Color(1, 1, 1, 1)
    -- A label: clicks and drags through it still reach the map.
    text.raycastTarget = false
    hud:AddComponent(CS.typeof(CS.ZU.TextLocale))
    -- Mirrored with the UI, the line itself still reads left to right.
    hud:AddComponent(CS.typeof(CS.ZU.OverturnItem))
    return hud
end

-- Screen pixels to world units at the camera's current zoom.
local function PixelsToWorld()
    return 2 * Game.camera.orthographicSize / CS.Engine.Screen.height
end

-- What the press landed on: a drag that began on the crate moves the crate, one on the HUD moves
-- nothing; from the ground or a building it pans.
function Game.OnDown(data)
    Game.pressOn = MapObjects.Hit(data.position)
end

function Game.OnMove(data)
    if Game.pressOn == "crate" or Game.pressOn == "ui" then
        return
    end
    local k = PixelsToWorld()
    local p = Game.camera.Transform.position
    Game.camera.Transform.position = Vector3(p.x - data.delta.x * k, p.y - data.delta.y * k, p.z)
end

-- The factor is 0.1 per wheel notch (a notch zooms by 15 %), or three times the change of the
-- fingers' distance as a fraction of the screen.
function Game.OnZoom(factor)
    local cfg = CS.ZU.ZutConfig.Instance
    local size = Game.camera.orthographicSize * (1 - factor * 1.5)
    Game.camera.orthographicSize = math.max(cfg:GetF("MinZoom"), math.min(cfg:GetF("MaxZoom"), size))
end

function Game.Restart()
    -- While the chat line or the panel's text field is open, R is a letter, not the restart key.
    if (Chat ~= nil and Chat.typing) or (MapObjects ~= nil and MapObjects.Typing()) then
        return
    end
    App:Restart()
end

function Game.Open()
    Game.camera = CS.Engine.Camera.main
    -- Where the camera stood, so a screen opened after this one (from the home screen) finds it there.
    Game.cameraStart = { pos = Game.camera.Transform.position, size = Game.camera.orthographicSize }
    Game.camera.orthographicSize = 5
    Game.map = BuildMap()
    ScreenFit = require("Play.ScreenFit")
    Game.hud = BuildHud(ScreenFit.Root())
    MapObjects = require("Play.MapObjects")
    MapObjects.Init(Game.map, Game.camera)
    InputMgr:OnPointerDownHandler("+", Game.OnDown)
    InputMgr:OnPointerMoveHandler("+", Game.OnMove)
    InputMgr:OnZoomingHandler("+", Game.OnZoom)
    InputMgr:RegisterKBInput(CS.Engine.KeyCode.R, CS.ZU.KeyStatus.KeyDown, Game.Restart)
    local tasks = require("core.Tasks.TaskSchedule.TaskScheduler")
    Markers = require("Play.Markers")
    Markers.Init(InputMgr)
    Chat = require("Play.Chat")
    Chat.Init(InputMgr)
    SdkKeys = require("Play.SdkKeys")
    SdkKeys.Init(InputMgr, Game.hud:GetComponent(CS.typeof(CS.Engine.UI.Text)))
    Language = require("Play.Language")
    Language.Init(InputMgr)
    LocaleShow = require("Play.LocaleShow")
    LocaleShow.Build(ScreenFit.Root())
    ScreenFit.Init(InputMgr)
    Game.chatTask = tasks.Schedule(Chat.Update, 0, 0)
    Game.pulse = tasks.Schedule(function()
        Game.lit = not Game.lit
        if Game.lit then Game.beacon.color = Color(1, 0.85, 0.3, 1) else Game.beacon.color = Color(0.25, 0.55, 0.3, 1) end
    end, PULSE, 0)
end

function Game.Close()
    if Markers ~= nil then Markers.Free(InputMgr) end
    if Chat ~= nil then Chat.Free(InputMgr) end
    if SdkKeys ~= nil then SdkKeys.Free(InputMgr) end
    if MapObjects ~= nil then MapObjects.Free() end
    InputMgr:OnPointerDownHandler("-", Game.OnDown)
    if Language ~= nil then Language.Free(InputMgr) end
    if LocaleShow ~= nil then LocaleShow.Free() end
    if ScreenFit ~= nil then ScreenFit.Free(InputMgr) end
    InputMgr:OnPointerMoveHandler("-", Game.OnMove)
    InputMgr:OnZoomingHandler("-", Game.OnZoom)
    InputMgr:UnRegisterKBInput(CS.Engine.KeyCode.R, CS.ZU.KeyStatus.KeyDown, Game.Restart)
    local tasks = require("core.Tasks.TaskSchedule.TaskScheduler")
    for _, id in ipairs({ Game.pulse, Game.chatTask }) do tasks.Cancel(id) end
    for _, o in ipairs({ Game.map, Game.hud, Game.plate }) do
        if o ~= nil and not CS.ZU.Utilities.IsNull(o) then CS.Engine.EngineObject.Destroy(o, 0) end
    end
    local camera, start = Game.camera, Game.cameraStart
    if camera ~= nil and start ~= nil and not CS.ZU.Utilities.IsNull(camera) then
        camera.Transform.position = start.pos
        camera.orthographicSize = start.size
    end
    Game.map, Game.hud, Game.plate, Game.pulse, Game.chatTask, Game.cameraStart = nil, nil, nil, nil, nil, nil
    Game.camera = nil
    Game.beacon = nil
end

return Game
