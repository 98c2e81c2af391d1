-- The "photo" screen (portrait, 750 x 1334 design): a cosy room with a red curtain in the top-left
-- corner, and a camera button. The button freezes the scene behind a popup that shows a
-- blurred copy of it (ShowScreenShot); "保存" saves the photo (the path shows in a toast), "二维码"
-- shows a QR code of the invite link, "关闭" closes the popup. F8 raises a Lua error on purpose, which
-- the error reporter sends with a screenshot and the user-report client sends with the last log lines.
local InputMgr = CS.ZU.InputMgr.Instance
local Vector2 = CS.Engine.Vector2
local Vector3 = CS.Engine.Vector3
local Color = CS.Engine.Color
local typeof = CS.typeof
local tasks = require("core.Tasks.TaskSchedule.TaskScheduler")

local TILE = 0.25         -- world units per tile: fine detail, so the blur shows
local COLS, ROWS = 26, 44 -- enough to fill a portrait view of orthographic size 5
local TOAST_TIME = 3
local INK = Color(0.11, 0.13, 0.23, 1)

Photo = { root = nil, ui = {}, listeners = {}, popup = nil, show = nil, qr = nil, qrTexture = nil, toast = nil, toastTask = nil }

local function Sprite(path)
    local name = path:match("([^/]+)%.png$")
    return CS.ZU.ResourceManager.Instance:Load("Assets/Game/Res/" .. path .. "!" .. name, "", typeof(CS.Engine.Sprite))
end

local function UiRect(name, parent, anchor, pos, size)
    local o = CS.Engine.SceneObject(name, typeof(CS.Engine.RectTransform))
    o.Transform:SetParent(parent.Transform, false)
    local rt = o.Transform
    rt.anchorMin = anchor
    rt.anchorMax = anchor
    rt.pivot = Vector2(0.5, 0.5)
    rt.anchoredPosition = pos
    rt.sizeDelta = size
    return o
end

local function UiText(parent, text, fontSize)
    local o = CS.Engine.SceneObject("Label", typeof(CS.Engine.RectTransform))
    o.Transform:SetParent(parent.Transform, false)
    o.Transform.anchorMin = Vector2(0, 0)
    o.Transform.anchorMax = Vector2(1, 1)
    o.Transform.sizeDelta = Vector2(0, 0)
    local t = o:AddComponent(typeof(CS.Engine.UI.Text))
    t.text = text
    t.fontSize = fontSize
    t.alignment = CS.Engine.TextAnchor.MiddleCenter
    t.color = INK
    t.raycastTarget = false
    return t
end

local function TextButton(name, parent, anchor, pos, size, label, fn)
    local o = UiRect(name, parent, anchor, pos, size)
    local img = o:AddComponent(typeof(CS.Engine.UI.Image))
    img.sprite = Sprite("UI/Buttons/button_normal.png")
    img.type = CS.Engine.UI.Image.Type.Sliced
    UiText(o, label, 40)
    local button = o:AddComponent(typeof(CS.Engine.UI.Button))
    button.targetGraphic = img
    button.onClick:AddListener(fn)
    table.insert(Photo.listeners, button.onClick)
    return o
end

-- A sprite under parent at (x, y) world units, scaled, tinted, drawn in order (higher on top).
local function Put(parent, sprite, x, y, scale, order, color)
    local o = CS.Engine.SceneObject("Prop")
    o.Transform:SetParent(parent.Transform, false)
    o.Transform.localPosition = Vector3(x, y, 0)
    o.Transform.localScale = Vector3(scale, scale, 1)
    local r = o:AddComponent(typeof(CS.Engine.SpriteRenderer))
    r.sprite = sprite
    r.sortingOrder = order
    if color ~= nil then r.color = color end
    return o
end

-- The scene worth a photo: a cosy room. A star wallpaper in fine stripes (detail the blur visibly
-- softens), a window on the garden between red curtains (the left one fills the top-left corner, so
-- a picture turned upside down shows at once), a painting of the house, a sofa, a bookshelf and a
-- plant along the wall; an oak floor with a rug, a desk with coins, a chest and two villagers.
local FLOOR_Y = -0.6 -- where the wall meets the floor
local function BuildScene()
    local root = CS.Engine.SceneObject("PhotoScene")
    local star = Sprite("Sprites/star.png")
    local cream, rose = Color(0.98, 0.93, 0.82, 1), Color(0.93, 0.8, 0.74, 1)
    -- The wall behind the wallpaper's stars.
    Put(root, Sprite("Sprites/tile.png"), 0, (FLOOR_Y + 5.2) / 2, 1, -1, Color(0.78, 0.62, 0.55, 1)).Transform.localScale = Vector3(6, 5.8, 1)
    for y = 0, ROWS - 1 do
        for x = 0, COLS - 1 do
            local wy = (y - ROWS / 2 + 0.5) * TILE
            if wy > FLOOR_Y then
                Put(root, star, (x - COLS / 2 + 0.5) * TILE, wy, TILE, 0, (x % 4 < 2) and cream or rose)
            end
        end
    end
    local wood = Sprite("Sprites/Office/floor_wood.png")
    for y = 0, 6 do
        for x = -4, 4 do
            Put(root, wood, x * 0.75, FLOOR_Y - 0.375 - y * 0.75, 0.75, 0)
        end
    end
    local skirting = Sprite("Sprites/tile.png")
    for x = -6, 6 do
        Put(root, skirting, x * 0.5, FLOOR_Y + 0.05, 0.5, 1, Color(0.45, 0.3, 0.2, 1)).Transform.localScale = Vector3(0.5, 0.15, 1)
    end
    local carpet = Sprite("Sprites/Office/floor_carpet.png")
    for y = 0, 1 do
        for x = 0, 2 do
            Put(root, carpet, -0.9 + x * 0.9, -2.1 - y * 0.9, 0.9, 1)
        end
    end
    -- The window on the garden, its frame, and the curtains either side.
    Put(root, skirting, 0, 3.2, 1, 1, Color(0.35, 0.24, 0.16, 1)).Transform.localScale = Vector3(1.95, 3.05, 1)
    Put(root, Sprite("Sprites/Office/yard.png"), 0, 3.2, 0.14, 2)
    -- Each curtain is four folds in two shades of red.
    local folds = { Color(0.92, 0.14, 0.16, 1), Color(0.74, 0.08, 0.11, 1) }
    for i = 0, 3 do
        for _, side in ipairs({ -1, 1 }) do
            local x = side * (2.85 - 0.175 - i * 0.3)
            Put(root, skirting, x, 3.3, 1, 3, folds[i % 2 + 1]).Transform.localScale = Vector3(0.32, 3.9, 1)
        end
    end
    -- The painting of the house, a dark frame behind it.
    Put(root, skirting, -1.35, 0.8, 1, 1, Color(0.3, 0.2, 0.12, 1)).Transform.localScale = Vector3(1.0, 1.0, 1)
    Put(root, Sprite("Sprites/house.png"), -1.35, 0.8, 0.42, 2)
    Put(root, Sprite("Sprites/Office/bookshelf.png"), 2.2, FLOOR_Y + 0.85, 1, 4)
    Put(root, Sprite("Sprites/Office/sofa.png"), 0.2, FLOOR_Y + 0.25, 1.1, 4)
    Put(root, Sprite("Sprites/Office/plant.png"), -2.2, FLOOR_Y + 0.25, 0.9, 4)
    Put(root, Sprite("Sprites/Office/desk.png"), 1.3, -2.9, 1.1, 5)
    local coin = Sprite("Sprites/coin.png")
    for i, x in ipairs({ 0.75, 0.95, 1.15 }) do
        Put(root, coin, x, -2.65 + (i % 2) * 0.06, 0.3, 6)
    end
    Put(root, Sprite("Sprites/Office/chest.png"), -2.1, -3.2, 0.9, 5)
    Put(root, Sprite("Sprites/Office/villager_a.png"), -0.6, -2.4, 1.1, 6)
    Put(root, Sprite("Sprites/Office/villager_c.png"), 0.55, -1.6, 1.1, 6)
    return root
end

function Photo.Toast(title, line)
    Photo.HideToast()
    local canvas = CS.Engine.SceneObject.Find("Canvas")
    local toast = UiRect("PhotoToast", canvas, Vector2(0.5, 1), Vector2(0, -90), Vector2(700, 130))
    local img = toast:AddComponent(typeof(CS.Engine.UI.Image))
    img.sprite = Sprite("UI/Frames/dialog.png")
    img.type = CS.Engine.UI.Image.Type.Sliced
    img.raycastTarget = false
    UiText(toast, line and (title .. "\n" .. line) or title, 22)
    Photo.toast = toast
    Photo.toastTask = tasks.Schedule(Photo.HideToast, TOAST_TIME, 1)
    CS.Engine.Debug.Log("[Photo] toast " .. title .. (line and (" " .. line) or ""))
end

function Photo.HideToast()
    if Photo.toastTask ~= nil then
        tasks.Cancel(Photo.toastTask)
        Photo.toastTask = nil
    end
    if Photo.toast ~= nil then
        CS.Engine.EngineObject.Destroy(Photo.toast, 0)
        Photo.toast = nil
    end
end

-- The camera button: a popup over the whole canvas whose raw image shows the blurred shot.
function Photo.TakePhoto()
    if Photo.popup ~= nil then return end
    local canvas = CS.Engine.SceneObject.Find("Canvas")
    local popup = CS.Engine.SceneObject("PhotoPopup", typeof(CS.Engine.RectTransform))
    popup.Transform:SetParent(canvas.Transform, false)
    popup.Transform.anchorMin = Vector2(0, 0)
    popup.Transform.anchorMax = Vector2(1, 1)
    popup.Transform.sizeDelta = Vector2(0, 0)
    local shotObject = CS.Engine.SceneObject("Shot", typeof(CS.Engine.RectTransform))
    shotObject.Transform:SetParent(popup.Transform, false)
    shotObject.Transform.anchorMin = Vector2(0, 0)
    shotObject.Transform.anchorMax = Vector2(1, 1)
    shotObject.Transform.sizeDelta = Vector2(0, 0)
    shotObject:SetActive(false)
    shotObject:AddComponent(typeof(CS.Engine.UI.RawImage))
    local show = shotObject:AddComponent(typeof(CS.ZU.ShowScreenShot))
    show.isBlur = true
    show.isAutoBg = true
    -- Enabling takes the shot and starts the blur.
    shotObject:SetActive(true)
    Photo.show = show

    local panel = UiRect("Panel", popup, Vector2(0.5, 0.5), Vector2(0, 0), Vector2(560, 900))
    local frame = panel:AddComponent(typeof(CS.Engine.UI.Image))
    frame.sprite = Sprite("UI/Frames/dialog.png")
    frame.type = CS.Engine.UI.Image.Type.Sliced
    TextButton("Save", panel, Vector2(0.5, 0.5), Vector2(-135, -360), Vector2(250, 110), "保存", Photo.Save)
    TextButton("Qr", panel, Vector2(0.5, 0.5), Vector2(135, -360), Vector2(250, 110), "二维码", Photo.ShowQr)
    TextButton("Close", panel, Vector2(0.5, 0.5), Vector2(0, 380), Vector2(250, 90), "关闭", Photo.ClosePopup)
    Photo.popup = popup
    CS.Engine.Debug.Log("[Photo] popup open")
end

-- "保存": the sharp shot as a PNG in the photo folder; the path shows in a toast.
function Photo.Save()
    local show = Photo.show
    if show == nil or show.sourceRt == nil then return end
    local image = CS.ZU.ScreenShotMgr.ReadShot(show.sourceRt)
    local saved = CS.ZU.SaveImg.SaveImage(image)
    CS.Engine.EngineObject.DestroyImmediate(image)
    if saved then
        Photo.Toast("已保存", CS.ZU.SaveImg.LastPath)
    else
        Photo.Toast("保存失败")
    end
end

-- "二维码": the invite link as a QR code in the middle of the panel.
function Photo.ShowQr()
    if Photo.popup == nil or Photo.qr ~= nil then return end
    local url = CS.ZU.ZutConfig.Instance:GetS("InviteUrl")
    local panel = Photo.popup.Transform:Find("Panel").SceneObject
    local o = UiRect("QrCode", panel, Vector2(0.5, 0.5), Vector2(0, 90), Vector2(420, 420))
    local raw = o:AddComponent(typeof(CS.Engine.UI.RawImage))
    raw.raycastTarget = false
    Photo.qrTexture = CS.ZU.QrCode.CreateQr(url)
    raw.texture = Photo.qrTexture
    Photo.qr = o
    CS.Engine.Debug.Log("[Photo] qr " .. url)
end

function Photo.ClosePopup()
    if Photo.popup == nil then return end
    CS.Engine.EngineObject.Destroy(Photo.popup, 0)
    if Photo.qrTexture ~= nil then CS.Engine.EngineObject.Destroy(Photo.qrTexture, 0) end
    Photo.popup, Photo.show, Photo.qr, Photo.qrTexture = nil, nil, nil, nil
end

local function Broken()
    error("[Photo] F8 raised this error on purpose to try the error reports")
end

-- F8: a Lua error on purpose, to try the reporting road end to end. It is caught with its traceback and
-- logged as a console error, which both the error reporter and the user-report client take.
function Photo.RaiseError()
    local ok, err = xpcall(Broken, debug.traceback)
    if not ok then
        CS.Engine.Debug.LogError(err)
    end
end

function Photo.Open()
    local camera = CS.Engine.Camera.main
    camera.orthographicSize = 5
    Photo.root = BuildScene()
    local canvas = CS.Engine.SceneObject.Find("Canvas")
    Photo.system = CS.Engine.SceneObject("EventSystem")
    Photo.system:AddComponent(typeof(CS.Engine.Events.EventSystem))
    Photo.uiRay = canvas:AddComponent(typeof(CS.Engine.Events.GraphicRaycaster))
    Photo.camera = TextButton("Camera", canvas, Vector2(0.5, 0), Vector2(0, 120), Vector2(320, 120), "拍照", Photo.TakePhoto)
    InputMgr:RegisterKBInput(CS.Engine.KeyCode.F8, CS.ZU.KeyStatus.KeyDown, Photo.RaiseError)
    -- What an error report says about this machine (the window backend reads it when it opens).
    local info = CS.Engine.SystemInfo
    CS.Engine.Debug.Log(string.format("[Photo] graphics %s | %s | max texture %d | %d processors | %d MB",
        info.graphicsDeviceName, info.graphicsDeviceVersion, info.maxTextureSize, info.processorCount, info.systemMemorySize))
    -- Errors on this screen are reported with a screenshot (when the build or --sentry-dsn names an endpoint).
    CS.ZU.SentryMgr.ShotEnable = true
    CS.ZU.SentryMgr.InitByUser(nil, nil, nil)
end

function Photo.Close()
    Photo.ClosePopup()
    Photo.HideToast()
    InputMgr:UnRegisterKBInput(CS.Engine.KeyCode.F8, CS.ZU.KeyStatus.KeyDown, Photo.RaiseError)
    for _, e in ipairs(Photo.listeners) do
        e:RemoveAllListeners()
    end
    Photo.listeners = {}
    for _, o in ipairs({ Photo.root, Photo.system, Photo.uiRay, Photo.camera }) do
        if o ~= nil then CS.Engine.EngineObject.Destroy(o, 0) end
    end
    Photo.root, Photo.system, Photo.uiRay, Photo.camera = nil, nil, nil, nil
end

return Photo
