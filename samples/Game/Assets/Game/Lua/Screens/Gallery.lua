-- The "gallery" screen (portrait 750 x 1334): one hero portrait in five frames (circle, rectangle,
-- parallelogram, full, star polygon) that follow the arrow keys (centre) and the wheel (zoom); a world
-- token with a draining HP bar and a skill whose cooldown pie runs after Space (or a click); a reward
-- panel of five icons laid out 3 + 2; a radar chart of the hero's stats that grows on "升级" (or U);
-- a banner and a panel drawn from half and quarter art, and chain borders whose alternate links are
-- mirrored (M cycles the mirror type).
local Gallery = { frames = {}, listeners = {}, keys = {}, objects = {} }

local Vector2 = CS.Engine.Vector2
local Vector3 = CS.Engine.Vector3
local Color = CS.Engine.Color
local typeof = CS.typeof
local UI = CS.Engine.UI
local InputMgr = CS.ZU.InputMgr.Instance

local REF_W, REF_H = 750, 1334
local INK = Color(0.11, 0.13, 0.23, 1)
local CREAM = Color(0.98, 0.96, 0.89, 1)
-- The portrait is drawn at its own size, which is its origin size; the face is at (153, 205).
local HERO_SIZE = Vector2(307, 667)
local FACE = Vector2(153, 205)
local FRAME_W, FRAME_H = 130, 170
-- Seconds the skill takes to cool down, and the HP drained per second.
local COOLDOWN = 4
local DRAIN = 0.08
local STAT_NAMES = { "攻击", "防御", "生命", "速度", "暴击" }
local RADAR_R = 100
local MIRRORS = { "Horizontal", "Vertical", "Quarter" }

local function Res(path)
    return "Assets/Game/Res/" .. path
end

local function Sprite(path)
    local name = path:match("([^/]+)%.png$")
    return CS.ZU.ResourceManager.Instance:Load(Res(path) .. "!" .. name, "", typeof(CS.Engine.Sprite))
end

local function Texture(path)
    return CS.ZU.ResourceManager.Instance:Load(Res(path), "", typeof(CS.Engine.Texture2D))
end

-- A rectangle under parent, anchored at its top-centre: pos is the centre's offset from there (y down).
local function Rect(name, parent, x, y, w, h)
    local o = CS.Engine.SceneObject(name, typeof(CS.Engine.RectTransform))
    o.Transform:SetParent(parent.Transform, false)
    -- The number forms of the setters: no vector per call.
    o:SetAnchorMin(0.5, 1)
    o:SetAnchorMax(0.5, 1)
    o:SetPivot(0.5, 0.5)
    o:SetAnchoredPosition(x, -y)
    o:SetSizeDelta(w, h)
    return o
end

-- A rectangle centred in its parent.
local function Centred(name, parent, x, y, w, h)
    local o = Rect(name, parent, x, y, w, h)
    o:SetAnchorMin(0.5, 0.5)
    o:SetAnchorMax(0.5, 0.5)
    o:SetAnchoredPosition(x, y)
    return o
end

local function Img(o, path, kind)
    local img = o:AddComponent(typeof(UI.Image))
    img.sprite = Sprite(path)
    if kind ~= nil then img.type = kind end
    img.raycastTarget = false
    return img
end

local function Label(parent, x, y, w, h, text, size, color)
    local o = Centred("Label", parent, x, y, w, h)
    local t = o:AddComponent(typeof(UI.Text))
    t.text = text
    t.fontSize = size
    t.alignment = CS.Engine.TextAnchor.MiddleCenter
    t.color = color or CREAM
    t.raycastTarget = false
    return t
end

-- A label placed like Rect: x from the centre, y down from the top of parent.
local function TopLabel(parent, x, y, w, h, text, size, color)
    local t = Label(parent, 0, 0, w, h, text, size, color)
    t:SetAnchorMin(0.5, 1)
    t:SetAnchorMax(0.5, 1)
    t:SetAnchoredPosition(x, -y)
    return t
end

local function Listen(event, fn)
    event:AddListener(fn)
    table.insert(Gallery.listeners, event)
end

local function Key(code, status, fn)
    InputMgr:RegisterKBInput(code, status, fn)
    table.insert(Gallery.keys, { code, status, fn })
end

-- Five frames of one portrait in a row; every frame follows the same centre and zoom.
local function StarPolygon(head, outer, inner)
    head.polygonVerts:Clear()
    head.polygonTris:Clear()
    head.polygonVerts:Add(Vector2(0, 0))
    for i = 0, 9 do
        local a = math.rad(90 + i * 36)
        local r = (i % 2 == 0) and outer or inner
        head.polygonVerts:Add(Vector2(r * math.cos(a), r * math.sin(a)))
    end
    for i = 1, 10 do
        head.polygonTris:Add(0)
        head.polygonTris:Add(i)
        head.polygonTris:Add(i % 10 + 1)
    end
end

local function BuildPortraits(root)
    local hero = Texture("UI/Gallery/hero.png")
    local shapes = {
        { "Circle", "圆形" }, { "Rect", "矩形" }, { "Parallelogram", "平行四边形" }, { "Full", "完整" }, { "Polygon", "星形" },
    }
    for i, s in ipairs(shapes) do
        local x = (i - 3) * 142
        local back = Rect("Slot" .. s[1], root, x, 250, FRAME_W + 12, FRAME_H + 12)
        Img(back, "UI/Gallery/slot.png", UI.Image.Type.Sliced)
        local o = Rect("Frame" .. s[1], root, x, 250, FRAME_W, FRAME_H)
        local head = o:AddComponent(typeof(CS.ZU.Head))
        head.texture = hero
        head.textureOriginSize = HERO_SIZE
        head.centerPosition = FACE
        head.factor = 1.4
        head.headType = CS.ZU.HeadType[s[1]]
        head.raycastTarget = false
        if s[1] == "Polygon" then StarPolygon(head, 66, 30) end
        TopLabel(root, x, 355, 140, 30, s[2], 22)
        Gallery.frames[s[1]] = head
    end
end

function Gallery.MoveCentre(dx, dy)
    for _, head in pairs(Gallery.frames) do
        local c = head.centerPosition
        head.centerPosition = Vector2(math.max(0, math.min(HERO_SIZE.x, c.x + dx)), math.max(0, math.min(HERO_SIZE.y, c.y + dy)))
    end
end

-- The wheel reads 0.1 a notch: up zooms in (fewer portrait pixels per unit).
function Gallery.OnZoom(factor)
    for _, head in pairs(Gallery.frames) do
        head.factor = math.max(0.4, math.min(4, head.factor * (1 - factor * 1.5)))
    end
end

-- The banner (left half mirrored to the right) with the screen's title.
local function BuildBanner(root)
    local o = Rect("Banner", root, 0, 80, 560, 110)
    Img(o, "UI/Gallery/banner_half.png")
    o:AddComponent(typeof(CS.ZU.Mirror)).mirrorType = CS.ZU.MirrorType.Horizontal
    Label(o, 0, 6, 400, 50, "英雄图鉴", 40)
    Gallery.banner = o
end

-- Five rewards in slots, laid out by the centre layout: a row of three and a centred row of two.
local REWARDS = {
    { "UI/Icons/coin.png", "x1200" }, { "UI/Icons/gem.png", "x30" }, { "UI/Icons/energy.png", "x5" },
    { "UI/Gallery/potion.png", "x3" }, { "UI/Gallery/scroll.png", "x1" },
}

local function BuildRewards(root)
    local panel = Rect("RewardPanel", root, 0, 800, 640, 260)
    Img(panel, "UI/Gallery/frame_quarter.png", UI.Image.Type.Sliced)
    panel:AddComponent(typeof(CS.ZU.Mirror)).mirrorType = CS.ZU.MirrorType.Quarter
    Label(panel, 0, 98, 300, 40, "通关奖励", 30, Color(1, 0.82, 0.29, 1))
    local grid = Centred("Rewards", panel, 0, -22, 380, 206)
    local layout = grid:AddComponent(typeof(CS.ZU.ZuCenterLayout))
    layout.Enabled = false
    layout.cellWidth, layout.cellHeight, layout.xPad, layout.yPad = 110, 96, 10, 10
    for i, r in ipairs(REWARDS) do
        local cell = Centred("Reward" .. i, grid, 0, 0, 104, 96)
        Img(cell, "UI/Gallery/slot.png", UI.Image.Type.Sliced)
        local icon = Centred("Icon", cell, 0, 8, 60, 60)
        Img(icon, r[1])
        Label(cell, 0, -32, 100, 26, r[2], 20)
    end
    layout.Enabled = true
    Gallery.rewards = layout
end

-- Chain borders: the tiled link, every other one mirrored by the mirror graphic.
local function Chain(root, y)
    local o = Rect("Chain", root, 0, y, 640, 64)
    Img(o, "UI/Gallery/chain.png", UI.Image.Type.Tiled)
    local mirror = o:AddComponent(typeof(CS.ZU.Mirror))
    mirror.mirrorType = CS.ZU.MirrorType.Horizontal
    table.insert(Gallery.chains, mirror)
end

function Gallery.CycleMirror()
    Gallery.mirrorIndex = Gallery.mirrorIndex % #MIRRORS + 1
    local name = MIRRORS[Gallery.mirrorIndex]
    for _, m in ipairs(Gallery.chains) do
        m.mirrorType = CS.ZU.MirrorType[name]
    end
    CS.Engine.Debug.Log("[Gallery] mirror " .. name)
end

-- The hero's stats as a radar chart over its web (the same chart at full and half radius).
local function Chart(parent, name, radii, color)
    local o = Centred(name, parent, 0, 0, 10, 10)
    local radar = o:AddComponent(typeof(CS.ZU.Radar))
    radar.count = #radii + 1
    radar.elements = radii
    radar:SetRadar()
    o:GetComponent(typeof(UI.CanvasRenderer)):SetColor(color)
    return radar
end

local function Radii(stats)
    local r = {}
    for i, v in ipairs(stats) do r[i] = RADAR_R * math.min(1, v / 100) end
    return r
end

function Gallery.LevelUp()
    Gallery.level = Gallery.level + 1
    local grow = { 9, 6, 11, 5, 8 }
    for i = 1, #Gallery.stats do
        Gallery.stats[i] = math.min(100, Gallery.stats[i] + grow[(i + Gallery.level) % #grow + 1])
    end
    Gallery.radar.elements = Radii(Gallery.stats)
    Gallery.radar:SetRadar()
    Gallery.levelText.text = "等级 " .. Gallery.level
    CS.Engine.Debug.Log("[Gallery] level " .. Gallery.level)
end

local function BuildRadar(root)
    local panel = Rect("RadarPanel", root, 0, 1132, 640, 270)
    Img(panel, "UI/Gallery/slot.png", UI.Image.Type.Sliced).color = Color(1, 1, 1, 0.55)
    local centre = Centred("Centre", panel, -90, -5, 10, 10)
    local full, half = {}, {}
    for i = 1, #STAT_NAMES do full[i], half[i] = RADAR_R, RADAR_R / 2 end
    Chart(centre, "Web", full, Color(0.3, 0.38, 0.62, 0.55))
    Chart(centre, "HalfWeb", half, Color(0.45, 0.52, 0.82, 0.45))
    Gallery.stats = { 55, 40, 62, 35, 48 }
    Gallery.level = 1
    Gallery.radar = Chart(centre, "Stats", Radii(Gallery.stats), Color(1, 0.62, 0.2, 0.85))
    for i, name in ipairs(STAT_NAMES) do
        local a = math.rad(90 + 360 / #STAT_NAMES * i)
        Label(centre, math.cos(a) * (RADAR_R + 28), math.sin(a) * (RADAR_R + 22), 80, 28, name, 20)
    end
    Gallery.levelText = Label(panel, 200, 60, 200, 40, "等级 1", 28, Color(1, 0.82, 0.29, 1))
    local button = Centred("LevelUp", panel, 200, -20, 180, 72)
    local img = Img(button, "UI/Buttons/button_normal.png", UI.Image.Type.Sliced)
    img.raycastTarget = true
    local b = button:AddComponent(typeof(UI.Button))
    b.targetGraphic = img
    Listen(b.onClick, Gallery.LevelUp)
    Label(button, 0, 3, 160, 50, "升级", 30, Color(1, 1, 1, 1))
end

-- The skill: an icon under a dark pie that shows the cooldown left (the shared radial cut).
function Gallery.Cast()
    if Gallery.cooldown > 0 then return end
    Gallery.cooldown = COOLDOWN
    CS.Engine.Debug.Log("[Gallery] cast (frame " .. CS.Engine.Time.frameCount .. ")")
end

local function BuildSkill(root)
    local o = Rect("Skill", root, 220, 520, 128, 128)
    local icon = Img(o, "UI/Gallery/skill.png")
    icon.raycastTarget = true
    local b = o:AddComponent(typeof(UI.Button))
    b.targetGraphic = icon
    Listen(b.onClick, Gallery.Cast)
    local pie = Centred("Cooldown", o, 0, 0, 128, 128)
    local shade = Img(pie, "UI/Gallery/disc.png", UI.Image.Type.Filled)
    shade.fillMethod = UI.Image.FillMethod.Radial360
    shade.fillOrigin = 0
    shade.fillClockwise = true
    shade.fillAmount = 0
    shade.color = Color(0, 0, 0, 0.65)
    Gallery.pie = shade
    TopLabel(root, 220, 612, 200, 30, "技能 · 空格", 22)
end

-- The world part: the hero's token (a portrait frame drawn by a mesh renderer) on a stand, with an HP bar.
local function BuildWorld(root)
    Gallery.anchor = Rect("TokenAnchor", root, -170, 540, 10, 10)
    local token = CS.Engine.SceneObject("HeroToken")
    local stand = CS.Engine.SceneObject("Stand")
    stand.Transform:SetParent(token.Transform, false)
    stand.Transform.localPosition = Vector3(0, -0.75, 0)
    stand:AddComponent(typeof(CS.Engine.SpriteRenderer)).sprite = Sprite("UI/Gallery/stand.png")
    local face = CS.Engine.SceneObject("Face")
    face.Transform:SetParent(token.Transform, false)
    local head = face:AddComponent(typeof(CS.ZU.MeshHead))
    head.texture = Texture("UI/Gallery/hero.png")
    head.textureOriginSize = HERO_SIZE
    head.centerPosition = FACE
    head.headType = CS.ZU.HeadType.Circle
    head.factor = 85
    head.rectTransform.sizeDelta = Vector2(1.6, 1.6)
    face:GetComponent(typeof(CS.Engine.MeshRenderer)).sortingOrder = 2
    local back = CS.Engine.SceneObject("HpBack")
    back.Transform:SetParent(token.Transform, false)
    back.Transform.localPosition = Vector3(0, 1.18, 0)
    local br = back:AddComponent(typeof(CS.Engine.SpriteRenderer))
    br.sprite = Sprite("UI/Gallery/hp_back.png")
    br.sortingOrder = 3
    local bar = CS.Engine.SceneObject("HpBar")
    bar.Transform:SetParent(token.Transform, false)
    bar.Transform.localPosition = Vector3(-1, 1.055, 0)
    bar:AddComponent(typeof(CS.Engine.MeshFilter))
    bar:AddComponent(typeof(CS.Engine.MeshRenderer)).sortingOrder = 4
    local hp = bar:AddComponent(typeof(CS.ZU.ProgressBar))
    hp.sprite = Sprite("UI/Gallery/hp_fill.png")
    Gallery.hp = hp
    Gallery.token = token
    table.insert(Gallery.objects, token)
    TopLabel(root, -170, 648, 240, 30, "生命", 22)
end

-- Screen pixels (origin top-left) of a UI rectangle's centre and size, for the log the window tests read.
local function Place(o)
    local p = o.Transform.position
    local r = o.Transform.rect
    local s = Gallery.canvas.scaleFactor
    return string.format("%.1f,%.1f,%.1f,%.1f", p.x, CS.Engine.Screen.height - p.y, r.width * s, r.height * s)
end

function Gallery.Update()
    local dt = CS.Engine.Time.deltaTime
    if Gallery.cooldown > 0 then
        Gallery.cooldown = math.max(0, Gallery.cooldown - dt)
    end
    Gallery.pie.fillAmount = Gallery.cooldown / COOLDOWN
    local hp = Gallery.hp.fillAmount - DRAIN * dt
    if hp <= 0 then hp = 1 end
    Gallery.hp.fillAmount = hp
    -- The token stands where its anchor on the canvas is, whatever the window's size.
    local camera = CS.Engine.Camera.main
    if camera ~= nil then
        local p = Gallery.anchor.Transform.position
        local w = camera:ScreenToWorldPoint(Vector3(p.x, p.y, 10))
        Gallery.token.Transform.position = Vector3(w.x, w.y, 0)
        local k = 2 * camera.orthographicSize / CS.Engine.Screen.height * Gallery.canvas.scaleFactor
        Gallery.token.Transform.localScale = Vector3(k * 80, k * 80, 1)
    end
    Gallery.updates = Gallery.updates + 1
    if Gallery.updates == 3 then
        CS.Engine.UI.Canvas.ForceUpdateCanvases()
        local f = Gallery.frames
        CS.Engine.Debug.Log("[Gallery] layout circle=" .. Place(f.Circle.SceneObject) .. " rect=" .. Place(f.Rect.SceneObject)
            .. " star=" .. Place(f.Polygon.SceneObject) .. " banner=" .. Place(Gallery.banner) .. " pie=" .. Place(Gallery.pie.SceneObject))
    end
end

function Gallery.Open()
    Gallery.chains, Gallery.mirrorIndex, Gallery.cooldown, Gallery.updates = {}, 1, 0, 0
    local camera = CS.Engine.Camera.main
    if camera ~= nil then
        camera.backgroundColor = Color(0.09, 0.1, 0.2, 1)
        camera.orthographicSize = 5
        camera.Transform.position = Vector3(0, 0, -10)
    end
    local canvasObject = CS.Engine.SceneObject("GalleryCanvas", typeof(CS.Engine.RectTransform))
    local canvas = canvasObject:AddComponent(typeof(UI.Canvas))
    canvas.sortingOrder = 5
    local scaler = canvasObject:AddComponent(typeof(UI.CanvasScaler))
    scaler.uiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = Vector2(REF_W, REF_H)
    scaler.matchWidthOrHeight = 0.5
    Gallery.canvas = canvas
    Gallery.ray = canvasObject:AddComponent(typeof(CS.Engine.Events.GraphicRaycaster))
    Gallery.system = CS.Engine.SceneObject("GalleryEvents")
    Gallery.system:AddComponent(typeof(CS.Engine.Events.EventSystem))
    table.insert(Gallery.objects, canvasObject)
    table.insert(Gallery.objects, Gallery.system)
    local root = Centred("Root", canvasObject, 0, 0, REF_W, REF_H)
    root:SetAnchorMin(0, 0)
    root:SetAnchorMax(1, 1)
    root:SetSizeDelta(0, 0)
    BuildBanner(root)
    BuildPortraits(root)
    TopLabel(root, 0, 395, 700, 30, "方向键 移动中心 · 滚轮 缩放 · M 切换镜像", 20, Color(0.7, 0.76, 0.9, 1))
    BuildWorld(root)
    BuildSkill(root)
    BuildRewards(root)
    Chain(root, 965)
    BuildRadar(root)
    Chain(root, 1298)
    local K, S = CS.Engine.KeyCode, CS.ZU.KeyStatus
    Key(K.LeftArrow, S.Key, function() Gallery.MoveCentre(-3, 0) end)
    Key(K.RightArrow, S.Key, function() Gallery.MoveCentre(3, 0) end)
    Key(K.UpArrow, S.Key, function() Gallery.MoveCentre(0, -3) end)
    Key(K.DownArrow, S.Key, function() Gallery.MoveCentre(0, 3) end)
    Key(K.M, S.KeyDown, Gallery.CycleMirror)
    Key(K.Space, S.KeyDown, Gallery.Cast)
    Key(K.U, S.KeyDown, Gallery.LevelUp)
    InputMgr:OnZoomingHandler("+", Gallery.OnZoom)
    -- The routine manager's Lua schedule runs once a frame (the screen switcher leaves it free).
    GalleryTick = { Update = Gallery.Update }
    CS.ZU.RoutineManager.Instance:SetLuaSchedule("GalleryTick", "Update")
end

function Gallery.Close()
    CS.ZU.RoutineManager.Instance:UnSetLuaSchedule()
    GalleryTick = nil
    InputMgr:OnZoomingHandler("-", Gallery.OnZoom)
    for _, k in ipairs(Gallery.keys) do
        InputMgr:UnRegisterKBInput(k[1], k[2], k[3])
    end
    Gallery.keys = {}
    for _, e in ipairs(Gallery.listeners) do
        e:RemoveAllListeners()
    end
    Gallery.listeners = {}
    for _, o in ipairs(Gallery.objects) do
        CS.Engine.EngineObject.Destroy(o, 0)
    end
    Gallery.objects, Gallery.frames, Gallery.chains = {}, {}, {}
end

return Gallery
