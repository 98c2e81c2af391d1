-- The "office" screen: a small office on a tile map (oak floor, a carpeted meeting corner, stone at the
-- door) with furniture covering several cells and numbered interaction areas, under a fog that lifts
-- where you click (fading in) or all at once ("reveal all"). Villagers walk their routes, face where they
-- go, fade out at the door and come back in elsewhere; nearer ones are drawn in front. The chest plays an
-- effect that removes itself when its particles and animation end; the rock takes clicks only inside its
-- outline; the yard behind fills the window's width; a perspective diorama keeps its framing in the
-- corner. Designed for a portrait 750 x 1334 UI.
local Office = { listeners = {}, targets = {}, labels = nil, hidden = {}, villagers = {}, fx = nil }

local Vector2 = CS.Engine.Vector2
local Vector3 = CS.Engine.Vector3
local Color = CS.Engine.Color
local typeof = CS.typeof
local Debug = CS.Engine.Debug
local InputMgr = CS.ZU.InputMgr.Instance
local rapidjson = require("rapidjson")

local MAP_W, MAP_H = 10, 12
-- Fog texels per cell: the fog's targets are MAP_W * FOG_CELL by MAP_H * FOG_CELL.
local FOG_CELL = 16
local DIORAMA_LAYER = 8
local INK = Color(0.11, 0.13, 0.23, 1)

-- Furniture: cell of the lower-left corner and size in cells.
local FURNITURE = {
    { name = "SofaA", sprite = "sofa", x = 1, y = 9, w = 2, h = 1 },
    { name = "SofaB", sprite = "sofa", x = 6, y = 9, w = 2, h = 1 },
    { name = "DeskA", sprite = "desk", x = 1, y = 5, w = 2, h = 1 },
    { name = "DeskB", sprite = "desk", x = 6, y = 5, w = 2, h = 1 },
    { name = "Shelf", sprite = "bookshelf", x = 9, y = 6, w = 1, h = 2 },
    { name = "Plant", sprite = "plant", x = 0, y = 2, w = 1, h = 1 },
}
-- Interaction areas: one cell each, with its number.
local AREAS = { { x = 4, y = 10, id = 1 }, { x = 2, y = 4, id = 2 }, { x = 7, y = 4, id = 3 }, { x = 5, y = 1, id = 4 } }
-- Routes from the door (4.5, 0.5) and back; each villager walks one, then fades out at the door.
local ROUTES = {
    { name = "to the meeting corner", key = 1, moveTime = 8, points = { { 4.5, 0.6 }, { 4.5, 8.2 }, { 3.2, 10.6 }, { 4.5, 8.2 }, { 4.5, 0.6 } } },
    { name = "to the desks", key = 2, moveTime = 7, points = { { 4.5, 0.6 }, { 4.5, 4.4 }, { 1.5, 4.4 }, { 8.2, 4.4 }, { 4.5, 3.0 }, { 4.5, 0.6 } } },
    { name = "to the shelf", key = 3, moveTime = 6, points = { { 4.5, 0.6 }, { 8.5, 2.5 }, { 8.5, 7.5 }, { 6.5, 7.6 }, { 4.5, 0.6 } } },
}
local SPEED = 1.6
local FADE_FRAMES = 24

local function Sprite(name)
    return CS.ZU.ResourceManager.Instance:Load("Assets/Game/Res/Sprites/Office/" .. name .. ".png!" .. name, "", typeof(CS.Engine.Sprite))
end

local function Material(shader)
    local s = CS.ZU.ResourceManager.Instance:Load("Assets/Game/Res/Shaders/" .. shader .. ".shader", "", typeof(CS.Engine.Shader))
    return CS.Engine.Material(s)
end

local function Child(name, parent, x, y)
    local o = CS.Engine.SceneObject(name)
    o.Transform:SetParent(parent.Transform, false)
    o.Transform.localPosition = Vector3(x or 0, y or 0, 0)
    return o
end

-- Drawing order from height: lower on the screen (nearer) draws later.
local function Depth(y)
    return 1000 - math.floor(y * 10)
end

local function FogIndex(x, y)
    return y * MAP_W + x
end

local function Log(text)
    Debug.Log("[Office] " .. text)
end

local function PrintHash()
    local hash = Office.od:GetHash()
    Log("layout hash " .. tostring(hash or "none"))
    if Office.hashText ~= nil then Office.hashText.text = "布局 " .. (hash and string.sub(hash, 1, 8) or "无效") end
end

-- Furniture covering cells, each an ODDecoration under the tile map with its picture on a child.
local function BuildFurniture()
    Office.decorations = {}
    for _, f in ipairs(FURNITURE) do
        local o = Child(f.name, Office.floor, f.x + 0.5, f.y + 0.5)
        local d = o:AddComponent(typeof(CS.ZU.ODDecoration))
        d.Size = CS.Engine.Vector2Int(f.w, f.h)
        local art = Child("Art", o, (f.w - 1) / 2, (f.h - 1) / 2 + 0.15)
        local r = art:AddComponent(typeof(CS.Engine.SpriteRenderer))
        r.sprite = Sprite(f.sprite)
        r.sortingOrder = Depth(f.y)
        Office.decorations[f.name] = o
    end
end

local function BuildAreas()
    for _, a in ipairs(AREAS) do
        local o = Child("Area" .. a.id, Office.floor, a.x + 0.5, a.y + 0.5)
        local badge = o:AddComponent(typeof(CS.Engine.SpriteRenderer))
        badge.sprite = Sprite("spark")
        badge.color = Color(1, 0.85, 0.3, 0.9)
        badge.sortingOrder = Depth(a.y) - 5
        local label = Child("Number", o, 0, 0)
        local t = label:AddComponent(typeof(CS.Engine.TextMesh))
        t.fontSize = 40
        t.characterSize = 0.9
        t.anchor = CS.Engine.TextAnchor.MiddleCenter
        t.color = INK
        t.sortingOrder = Depth(a.y) - 4
        o:AddComponent(typeof(CS.ZU.ODSpawner)).AreaID = a.id
    end
end

-- The fog: cell buffer and targets in FogRenderer, shown by a quad over the map through fog_show.
local function BuildFog()
    local o = Child("Fog", Office.floor, MAP_W / 2, MAP_H / 2)
    local filter = o:AddComponent(typeof(CS.Engine.MeshFilter))
    filter.mesh = CS.Engine.Mesh.Quad(MAP_W, MAP_H)
    local shown = o:AddComponent(typeof(CS.Engine.MeshRenderer))
    shown.sharedMaterial = Material("fog_show")
    shown.sortingOrder = 3000
    local fog = o:AddComponent(typeof(CS.ZU.FogRenderer))
    fog.FogColor = CS.Engine.Color32(18, 22, 38, 255)
    fog.FogAlpha = 0.94
    fog.blurMat = Material("fog_blur")
    fog.blurMat:SetVector("_BlurStep", CS.Engine.Vector4(1 / MAP_W, 1 / MAP_H, 0, 0))
    fog.lerpMat = Material("fog_blend")
    fog.lerpMat:SetFloat("_Rate", 0.12)
    -- The entrance rows start revealed.
    local data = {}
    for y = 0, MAP_H - 1 do
        for x = 0, MAP_W - 1 do
            data[FogIndex(x, y) + 1] = y <= 1
        end
    end
    fog:Init(MAP_W * FOG_CELL, MAP_H * FOG_CELL, FOG_CELL, data)
    fog:Blur(nil, true)
    Office.fog = fog
    Log("fog ready")
end

-- Reveal a cell and its neighbours; the fog fades them in over the next frames.
local function Reveal(cx, cy)
    local cells = {}
    for y = cy - 1, cy + 1 do
        for x = cx - 1, cx + 1 do
            if x >= 0 and y >= 0 and x < MAP_W and y < MAP_H and Office.fog:IsHidden(FogIndex(x, y)) then
                table.insert(cells, FogIndex(x, y))
            end
        end
    end
    if #cells > 0 then
        Office.fog:Blur(cells, false)
        Log(string.format("revealed %d cells around %d,%d", #cells, cx, cy))
    end
end

function Office.RevealAll()
    local cells = {}
    for i = 0, MAP_W * MAP_H - 1 do cells[i + 1] = i end
    Office.fog:Blur(cells, true)
    Log("reveal all")
end

local function CellUnder(screen)
    local p = Office.camera:ScreenToWorldPoint(Vector3(screen.x, screen.y, 0))
    local cell = Office.tilemap:WorldToCell(Vector3(p.x, p.y, 0))
    return cell.x, cell.y, p
end

function Office.OnDown(data)
    Office.pressAt = Vector2(data.position.x, data.position.y)
end

function Office.OnUp(data)
    local from = Office.pressAt
    Office.pressAt = nil
    if from == nil or CS.ZU.InputMgr.IsPointerOverSceneObject() then return end
    if math.abs(from.x - data.position.x) + math.abs(from.y - data.position.y) > 12 then return end
    local x, y, p = CellUnder(data.position)
    if CS.Engine.Physics2D.OverlapPoint(Vector2(p.x, p.y)) ~= nil then return end
    Reveal(x, y)
end

-- "显示格子坐标": a label with the coordinates on every floor cell.
function Office.ToggleCoordinates()
    if Office.labels ~= nil then
        CS.Engine.EngineObject.Destroy(Office.labels, 0)
        Office.labels = nil
        Log("cell coordinates hidden")
        return
    end
    Office.labels = Child("CellLabels", Office.floor, 0, 0)
    Office.od.tilePosLabelParent = Office.labels
    for _, cell in ipairs(rapidjson.decode(Office.od:GetFloorsJson())) do
        local x, y = cell[1], cell[2]
        local o = Child("Cell", Office.labels, x + 0.5, y + 0.22)
        local t = o:AddComponent(typeof(CS.Engine.TextMesh))
        t.text = x .. "," .. y
        t.fontSize = 24
        t.characterSize = 0.75
        t.anchor = CS.Engine.TextAnchor.MiddleCenter
        t.color = Color(1, 1, 1, 0.95)
        t.sortingOrder = 3100
    end
    Log("cell coordinates shown")
end

-- Moving the second sofa onto the first breaks the layout (overlap error, no hash); again puts it back.
function Office.MoveSofa()
    local sofa = Office.decorations["SofaB"]
    Office.sofaMoved = not Office.sofaMoved
    local x = Office.sofaMoved and 2 or 6
    sofa.Transform.localPosition = Vector3(x + 0.5, 9.5, 0)
    Office.od:ReleaseTileData()
    Log(Office.sofaMoved and "sofa moved onto the other" or "sofa moved back")
    PrintHash()
end

-- The chest: an effect of sparks and a glow that removes itself when the longer of the two ends.
function Office.OpenChest()
    if Office.fx ~= nil then return end
    local fx = Child("ChestFx", Office.chest, 0, 0.2)
    fx:SetActive(false)
    local ps = fx:AddComponent(typeof(CS.Engine.ParticleSystem))
    ps.main.loop = false
    ps.main.duration = 0.5
    ps.main.startLifetime = CS.Engine.MinMaxCurve(0.6, 1.1)
    ps.main.startSpeed = CS.Engine.MinMaxCurve(1.5, 3.2)
    ps.main.startSize = CS.Engine.MinMaxCurve(0.2, 0.45)
    ps.main.startColor = CS.Engine.MinMaxGradient(Color(1, 0.9, 0.4, 1), Color(1, 1, 1, 1))
    ps.main.gravityModifier = 0.35
    ps.shape.radius = 0.25
    ps.shape.arc = 140
    ps.emission.rateOverTime = CS.Engine.MinMaxCurve(30)
    ps.emission.bursts = { CS.Engine.ParticleBurst(0, 30, 1, 0.01) }
    local fade = CS.Engine.Gradient()
    fade:SetKeys({ CS.Engine.GradientColorKey(Color(1, 1, 1, 1), 0) },
        { CS.Engine.GradientAlphaKey(1, 0), CS.Engine.GradientAlphaKey(1, 0.6), CS.Engine.GradientAlphaKey(0, 1) })
    ps.colorOverLifetime.enabled = true
    ps.colorOverLifetime.color = CS.Engine.MinMaxGradient(fade)
    local pr = fx:AddComponent(typeof(CS.Engine.ParticleSystemRenderer))
    pr.texture = Sprite("spark").texture
    pr.sortingOrder = 2500
    local glow = Child("Glow", fx, 0, 0.1)
    local gr = glow:AddComponent(typeof(CS.Engine.SpriteRenderer))
    gr.sprite = Sprite("spark")
    gr.color = Color(1, 0.85, 0.35, 1)
    gr.sortingOrder = 2490
    local clip = CS.Engine.AnimationClip()
    clip.Name = "glow"
    clip:SetCurve("Glow", "localScale.x", CS.Engine.AnimationCurve.EaseInOut(0, 0.5, 1.6, 4))
    clip:SetCurve("Glow", "localScale.y", CS.Engine.AnimationCurve.EaseInOut(0, 0.5, 1.6, 4))
    clip:SetCurve("Glow", "color.a", CS.Engine.AnimationCurve.Linear(0, 1, 1.6, 0))
    clip.length = 1.6
    fx:AddComponent(typeof(CS.Engine.Animation)).clip = clip
    fx:SetActive(true)
    local duration = CS.ZU.EffectUtil.GetEffectDuration(fx)
    CS.Engine.EngineObject.Destroy(fx, duration)
    Office.fx = fx
    Office.fxStart = CS.Engine.Time.time
    Log(string.format("chest effect %.2f s", duration))
end

local function BuildChestAndRock()
    Office.chest = Child("Chest", Office.floor, 8.5, 1.5)
    local r = Office.chest:AddComponent(typeof(CS.Engine.SpriteRenderer))
    r.sprite = Sprite("chest")
    r.sortingOrder = Depth(1)
    Office.chest:AddComponent(typeof(CS.Engine.BoxCollider2D)).size = Vector2(0.9, 0.9)
    local t = Office.chest:AddComponent(typeof(CS.ZU.InputTarget))
    local fn = function() Office.OpenChest() end
    t:OnPointerClickHandler("+", fn)
    table.insert(Office.targets, { target = t, fn = fn })

    Office.rock = Child("Rock", Office.root, 1.7, 0.4)
    local rr = Office.rock:AddComponent(typeof(CS.Engine.SpriteRenderer))
    rr.sprite = Sprite("rock")
    rr.sortingOrder = Depth(-0.2)
    Office.rock:AddComponent(typeof(CS.ZU.SimplifiedPolygonCollider))
    local rt = Office.rock:AddComponent(typeof(CS.ZU.InputTarget))
    local rfn = function() Log("rock clicked") end
    rt:OnPointerClickHandler("+", rfn)
    table.insert(Office.targets, { target = rt, fn = rfn })

    local door = Child("Door", Office.floor, 4.5, -0.35)
    local dr = door:AddComponent(typeof(CS.Engine.SpriteRenderer))
    dr.sprite = Sprite("door")
    dr.sortingOrder = Depth(-1)
end

-- Villagers: the routes are authored as NpcPath data; each walks its route, then fades out at the door
-- and comes back in on the next route.
local function BuildVillagers()
    local path = Office.floor:AddComponent(typeof(CS.ZU.NpcPath))
    local list = {}
    for i, r in ipairs(ROUTES) do
        local d = CS.ZU.NpcPathData()
        d.name = r.name
        d.key = r.key
        d.moveTime = r.moveTime
        d.offsetY = 0
        local pts = {}
        for j, p in ipairs(r.points) do pts[j] = Vector3(p[1], p[2], 0) end
        d.path = pts
        list[i] = d
    end
    path.paths = list
    Office.paths = path
    for i, look in ipairs({ "villager_a", "villager_b", "villager_c" }) do
        local o = Child("Villager" .. i, Office.floor, 4.5, 0.6)
        local body = Child("Body", o, 0, 0)
        local spr = body:AddComponent(typeof(CS.Engine.SpriteRenderer))
        spr.sprite = Sprite(look)
        local helper = o:AddComponent(typeof(CS.ZU.NpcHelper))
        local v = { obj = o, body = body, spr = spr, helper = helper, route = i, point = 1, state = "wait", wait = (i - 1) * 2.2 }
        helper:SetAlpha(spr, 0)
        table.insert(Office.villagers, v)
    end
end

local function StartRoute(v)
    local route = Office.paths.paths[v.route - 1]
    local first = route.path[0]
    v.helper:SetLocalPosition(first)
    v.point = 1
    v.state = "fading"
    v.helper:DoFadeIn(v.spr, nil, FADE_FRAMES, function() v.state = "walk" end)
end

local function StepVillager(v, dt)
    if v.state == "wait" then
        v.wait = v.wait - dt
        if v.wait <= 0 then StartRoute(v) end
        return
    end
    local p = v.obj.Transform.localPosition
    v.spr.sortingOrder = Depth(p.y)
    if v.state ~= "walk" then return end
    local route = Office.paths.paths[v.route - 1]
    if v.point >= route.path.Length then
        v.state = "fading"
        v.helper:DoFadeOut(v.spr, nil, FADE_FRAMES, function()
            v.route = v.route % #ROUTES + 1
            v.state = "wait"
            v.wait = 0.8
        end)
        return
    end
    local target = route.path[v.point]
    local dx, dy = target.x - p.x, target.y - p.y
    local dist = math.sqrt(dx * dx + dy * dy)
    local step = SPEED * dt
    if math.abs(dx) > 0.05 then v.helper:SetDir(v.body.Transform, dx < 0 and -1 or 1) end
    if dist <= step then
        v.helper:SetLocalPosition(target)
        v.point = v.point + 1
    else
        v.helper:SetLocalPosition(Vector3(p.x + dx / dist * step, p.y + dy / dist * step, 0))
    end
    -- Walking lights up the villager's cell.
    local cx, cy = math.floor(p.x), math.floor(p.y)
    if cx >= 0 and cy >= 0 and cx < MAP_W and cy < MAP_H and Office.fog:IsHidden(FogIndex(cx, cy)) then
        Office.fog:Blur({ FogIndex(cx, cy) }, false)
    end
end

function Office.Update()
    local dt = CS.Engine.Time.deltaTime
    for _, v in ipairs(Office.villagers) do StepVillager(v, dt) end
    if Office.fx ~= nil and CS.ZU.Utilities.IsNull(Office.fx) then
        Office.fx = nil
        Log(string.format("chest effect gone after %.2f s", CS.Engine.Time.time - Office.fxStart))
    end
end

-- A perspective corner of the office seen from above, in an inset at the top right; its projection is
-- fixed to a 4 x 3 viewport, so it keeps its framing whatever the window's shape.
local function BuildDiorama()
    local root = CS.Engine.SceneObject("Diorama")
    root.Transform.position = Vector3(100, 0, 0)
    Office.diorama = root
    local function Card(name, sprite, x, z, order)
        local o = Child(name, root, x, 0)
        o.Layer = DIORAMA_LAYER
        o.Transform.localPosition = Vector3(x, 0.5, z)
        local r = o:AddComponent(typeof(CS.Engine.SpriteRenderer))
        r.sprite = Sprite(sprite)
        r.sortingOrder = order
        return o
    end
    local floor = Card("Rug", "diorama_floor", 0, 2, 0)
    floor.Transform.localPosition = Vector3(0, 0, 2)
    floor.Transform.localRotation = CS.Engine.Quaternion.Euler(90, 0, 0)
    Card("Desk", "desk", -0.6, 2.8, 2)
    Card("Plant", "plant", 1.4, 3.2, 1)
    Card("Villager", "villager_b", 0.5, 1.6, 3).Transform.localPosition = Vector3(0.5, 0.1, 1.6)
    local camObj = CS.Engine.SceneObject("DioramaCamera")
    camObj.Transform.position = Vector3(100, 2.6, -1.2)
    camObj.Transform.rotation = CS.Engine.Quaternion.Euler(38, 0, 0)
    local cam = camObj:AddComponent(typeof(CS.Engine.Camera))
    cam.orthographic = false
    cam.fieldOfView = 50
    cam.depth = 5
    cam.cullingMask = 1 << DIORAMA_LAYER
    cam.backgroundColor = Color(0.16, 0.19, 0.3, 1)
    cam.rect = CS.Engine.Rect(0.62, 0.72, 0.34, 0.14)
    local custom = camObj:AddComponent(typeof(CS.ZU.CameraCustomSize))
    custom.size = Vector2(4, 3)
    Office.dioramaCamera = camObj
end

-- UI: a title bar with the layout hash, three buttons at the bottom. Portrait 750 x 1334 reference.
local function UiRect(name, parent, anchor, pivot, pos, size)
    local o = CS.Engine.SceneObject(name, typeof(CS.Engine.RectTransform))
    o.Transform:SetParent(parent.Transform, false)
    local rt = o.Transform
    rt.anchorMin = anchor
    rt.anchorMax = anchor
    rt.pivot = pivot
    rt.anchoredPosition = pos
    rt.sizeDelta = size
    return o
end

local function UiSprite(path)
    local name = path:match("([^/]+)%.png$")
    return CS.ZU.ResourceManager.Instance:Load("Assets/Game/Res/" .. path .. "!" .. name, "", typeof(CS.Engine.Sprite))
end

local function UiText(parent, text, size, color)
    local o = CS.Engine.SceneObject("Text", typeof(CS.Engine.RectTransform))
    o.Transform:SetParent(parent.Transform, false)
    local rt = o.Transform
    rt.anchorMin = Vector2(0, 0)
    rt.anchorMax = Vector2(1, 1)
    rt.offsetMin = Vector2(8, 4)
    rt.offsetMax = Vector2(-8, -4)
    local t = o:AddComponent(typeof(CS.Engine.UI.Text))
    t.text = text
    t.fontSize = size
    t.alignment = CS.Engine.TextAnchor.MiddleCenter
    t.color = color or Color(1, 1, 1, 1)
    t.raycastTarget = false
    return t
end

local function Button(parent, x, text, fn, art)
    local o = UiRect("Button", parent, Vector2(0.5, 0), Vector2(0.5, 0), Vector2(x, 36), Vector2(226, 92))
    local img = o:AddComponent(typeof(CS.Engine.UI.Image))
    img.sprite = UiSprite(art or "UI/Buttons/button_normal.png")
    img.type = CS.Engine.UI.Image.Type.Sliced
    local b = o:AddComponent(typeof(CS.Engine.UI.Button))
    b.targetGraphic = img
    b.onClick:AddListener(fn)
    table.insert(Office.listeners, b.onClick)
    UiText(o, text, 30)
    return o
end

local function BuildUi()
    local canvasObj = CS.Engine.SceneObject("OfficeCanvas", typeof(CS.Engine.RectTransform))
    local canvas = canvasObj:AddComponent(typeof(CS.Engine.UI.Canvas))
    canvas.sortingOrder = 10
    local scaler = canvasObj:AddComponent(typeof(CS.Engine.UI.CanvasScaler))
    scaler.uiScaleMode = CS.Engine.UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = Vector2(750, 1334)
    scaler.matchWidthOrHeight = 0
    canvasObj:AddComponent(typeof(CS.Engine.Events.GraphicRaycaster))
    Office.canvas = canvasObj

    local bar = UiRect("TitleBar", canvasObj, Vector2(0.5, 1), Vector2(0.5, 1), Vector2(0, -16), Vector2(718, 96))
    local barImg = bar:AddComponent(typeof(CS.Engine.UI.Image))
    barImg.sprite = UiSprite("UI/Frames/dialog.png")
    barImg.type = CS.Engine.UI.Image.Type.Sliced
    barImg.raycastTarget = false
    local title = UiRect("Title", bar, Vector2(0, 0.5), Vector2(0, 0.5), Vector2(24, 0), Vector2(300, 80))
    UiText(title, "小小办公室", 40, INK).alignment = CS.Engine.TextAnchor.MiddleLeft
    local hash = UiRect("Hash", bar, Vector2(1, 0.5), Vector2(1, 0.5), Vector2(-24, 0), Vector2(300, 80))
    Office.hashText = UiText(hash, "", 26, INK)
    Office.hashText.alignment = CS.Engine.TextAnchor.MiddleRight

    Button(canvasObj, -242, "显示格子坐标", Office.ToggleCoordinates, "UI/Buttons/button_blue_normal.png")
    Button(canvasObj, 0, "reveal all", Office.RevealAll)
    Button(canvasObj, 242, "移动沙发", Office.MoveSofa, "UI/Buttons/button_blue_normal.png")
end

-- The first scene's own sprites and HUD panel stand where the office is; they are hidden while it is open.
local function HideFirstScene()
    for _, path in ipairs({ "Coin", "Gem", "Canvas/Panel" }) do
        local o = CS.Engine.SceneObject.Find(path)
        if o ~= nil and o.ActiveSelf then
            o:SetActive(false)
            table.insert(Office.hidden, o)
        end
    end
end

function Office.Open()
    HideFirstScene()
    Office.camera = CS.Engine.Camera.main
    Office.cameraState = { size = Office.camera.orthographicSize, pos = Office.camera.Transform.position, color = Office.camera.backgroundColor }
    Office.camera.backgroundColor = Color(0.1, 0.12, 0.2, 1)
    Office.camera.cullingMask = ~(1 << DIORAMA_LAYER)
    Office.root = CS.Engine.SceneObject("Office")
    local yard = Child("Yard", Office.root, MAP_W / 2, 7)
    local yr = yard:AddComponent(typeof(CS.Engine.SpriteRenderer))
    yr.sprite = Sprite("yard")
    yr.sortingOrder = -1000
    Office.floor = CS.ZU.PoolManager.Instance:Load("Assets/Game/Res/Prefabs/Office/OfficeFloor.prefab", Office.root.Transform)
    Office.floor.Transform.localPosition = Vector3(0, 0, 0)
    Office.tilemap = Office.floor:GetComponent(typeof(CS.Engine.Tilemap))
    Office.od = Office.floor:GetComponent(typeof(CS.ZU.ODTileMap))
    -- The camera fills the window's width with the yard, whatever the window's shape.
    local fit = Office.camera.SceneObject:AddComponent(typeof(CS.ZU.CameraResizeWithSprite))
    fit.bgSprite = yr
    fit.resizeType = CS.ZU.ResizeType.MatchWidth
    fit.resetCameraPosBothXAndY = true
    fit.targetCamera = Office.camera
    fit:Resize()
    Office.fit = fit
    Office.events = CS.Engine.SceneObject("OfficeEvents")
    Office.events:AddComponent(typeof(CS.Engine.Events.EventSystem))
    Office.raycaster = Office.camera.SceneObject:AddComponent(typeof(CS.Engine.Events.Physics2DRaycaster))

    BuildFurniture()
    BuildAreas()
    BuildChestAndRock()
    BuildVillagers()
    BuildFog()
    BuildDiorama()
    BuildUi()
    PrintHash()
    InputMgr:OnPointerDownHandler("+", Office.OnDown)
    InputMgr:OnPointerUpHandler("+", Office.OnUp)
    -- Every frame through the host's task scheduler (the first scene's Main runs it).
    Office.task = CS.Base.TaskScheduler.Instance:Schedule(function() Office.Update() return true end, 0, 0, CS.Base.TaskType.Update)
end

function Office.Close()
    if Office.task ~= nil then
        -- A cancelled task leaves its list only when it comes due; drop the Lua function now.
        CS.Base.TaskScheduler.Instance:UnSchedule(Office.task)
        Office.task.taskDelegate = nil
        Office.task = nil
    end
    InputMgr:OnPointerDownHandler("-", Office.OnDown)
    InputMgr:OnPointerUpHandler("-", Office.OnUp)
    for _, t in ipairs(Office.targets) do t.target:OnPointerClickHandler("-", t.fn) end
    Office.targets = {}
    for _, e in ipairs(Office.listeners) do e:RemoveAllListeners() end
    Office.listeners = {}
    for _, v in ipairs(Office.villagers) do
        if not CS.ZU.Utilities.IsNull(v.helper) then
            v.helper:CloseFadeInSingleTask()
            v.helper:CloseFadeOutSingleTask()
        end
    end
    Office.villagers = {}
    for _, o in ipairs({ Office.root, Office.diorama, Office.dioramaCamera, Office.canvas, Office.events, Office.fit, Office.raycaster }) do
        if o ~= nil and not CS.ZU.Utilities.IsNull(o) then CS.Engine.EngineObject.Destroy(o, 0) end
    end
    local cam = Office.camera
    if cam ~= nil and not CS.ZU.Utilities.IsNull(cam) then
        cam.orthographicSize = Office.cameraState.size
        cam.Transform.position = Office.cameraState.pos
        cam.backgroundColor = Office.cameraState.color
        cam.cullingMask = -1
    end
    for _, o in ipairs(Office.hidden) do
        if not CS.ZU.Utilities.IsNull(o) then o:SetActive(true) end
    end
    Office.hidden = {}
end

return Office
