-- The map's clickable objects: buildings that darken while pressed and name themselves in a toast on
-- click, a crate that drags along x and shows its info when tapped, and a HUD button that opens a
-- panel. Pointer events reach them through an event system, a 2D raycaster on the map camera and a
-- graphic raycaster on the HUD canvas; the map's own pan and coin drop (InputMgr) ask PressedOn first.
local MapObjects = { objects = {}, targets = {}, pressed = nil, toast = nil, toastTask = nil, panel = nil }

local Vector2 = CS.Engine.Vector2
local Vector3 = CS.Engine.Vector3
local Color = CS.Engine.Color
local typeof = CS.typeof
local tasks = require("core.Tasks.TaskSchedule.TaskScheduler")

-- Seconds a toast stays up.
local TOAST_TIME = 2
local INK = Color(0.11, 0.13, 0.23, 1)

-- Map objects in world units (one unit per tile); placed off the points the window tests click and
-- the centre tile that blinks.
local BUILDINGS = {
    { name = "House", sprite = "house", x = -3, y = 1 },
    { name = "Tower", sprite = "tower", x = 3.5, y = 1.5 },
}
local CRATE = { name = "Crate", sprite = "crate", x = 4, y = -1,
    info = "A wooden crate of supplies. Drag it along the road." }

local function Sprite(path)
    local name = path:match("([^/]+)%.png$")
    return CS.ZU.ResourceManager.Instance:Load("Assets/Game/Res/" .. path .. "!" .. name, "", typeof(CS.Engine.Sprite))
end

-- A world object with a sprite and a box collider of the sprite's size, under the map (so it pans).
local function MapObject(parent, spec, order)
    local o = CS.Engine.SceneObject(spec.name)
    o.Transform:SetParent(parent.Transform, false)
    o.Transform.localPosition = Vector3(spec.x, spec.y, 0)
    local r = o:AddComponent(typeof(CS.Engine.SpriteRenderer))
    r.sprite = Sprite("Sprites/" .. spec.sprite .. ".png")
    r.sortingOrder = order
    local box = o:AddComponent(typeof(CS.Engine.BoxCollider2D))
    local size = r.sprite.bounds.size
    box.size = Vector2(size.x, size.y)
    table.insert(MapObjects.objects, o)
    return o
end

-- A rectangle under a UI parent: anchors, pivot, position and size in canvas units.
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

local function UiImage(o, path, sliced)
    local img = o:AddComponent(typeof(CS.Engine.UI.Image))
    img.sprite = Sprite(path)
    if sliced then img.type = CS.Engine.UI.Image.Type.Sliced end
    return img
end

local function UiText(name, parent, pos, size, text, fontSize)
    local o = UiRect(name, parent, Vector2(0.5, 0.5), Vector2(0.5, 0.5), pos, size)
    local t = o:AddComponent(typeof(CS.Engine.UI.Text))
    t.text = text
    t.fontSize = fontSize
    t.alignment = CS.Engine.TextAnchor.MiddleCenter
    t.color = INK
    -- Labels do not take the pointer: the frame under them does.
    t.raycastTarget = false
    return t
end

-- Subscribe fn to a target's click and remember it, so Free can take every delegate back from Lua.
local function OnClick(target, fn)
    target:OnPointerClickHandler("+", fn)
    table.insert(MapObjects.targets, { target = target, fn = fn })
end

-- The toast: a dialog frame near the top with a title and an optional line; a new one replaces the old.
function MapObjects.Toast(title, line)
    MapObjects.HideToast()
    local canvas = CS.Engine.SceneObject.Find("Canvas")
    local toast = UiRect("Toast", canvas, Vector2(0.5, 1), Vector2(0.5, 1), Vector2(0, -64), Vector2(line and 640 or 320, line and 110 or 76))
    -- Only a message: the map under it still takes the pointer.
    UiImage(toast, "UI/Frames/dialog.png", true).raycastTarget = false
    if line then
        UiText("Title", toast, Vector2(0, 18), Vector2(600, 36), title, 26)
        UiText("Line", toast, Vector2(0, -18), Vector2(600, 32), line, 20)
    else
        UiText("Title", toast, Vector2(0, 0), Vector2(300, 40), title, 26)
    end
    MapObjects.toast = toast
    MapObjects.toastTask = tasks.Schedule(MapObjects.HideToast, TOAST_TIME, 1)
    -- One line per toast, for a person reading the log and for the tests.
    CS.Engine.Debug.Log("[Map] toast " .. title)
end

function MapObjects.HideToast()
    if MapObjects.toastTask ~= nil then
        tasks.Cancel(MapObjects.toastTask)
        MapObjects.toastTask = nil
    end
    if MapObjects.toast ~= nil then
        CS.Engine.EngineObject.Destroy(MapObjects.toast, 0)
        MapObjects.toast = nil
    end
end

-- The panel the HUD button opens. The toggle, the slider and the text field are not built yet: each
-- has a marked slot (a track and a label) where the control goes.
local function BuildPanel(canvas)
    local panel = UiRect("Panel", canvas, Vector2(0.5, 0.5), Vector2(0.5, 0.5), Vector2(0, 0), Vector2(560, 380))
    UiImage(panel, "UI/Frames/dialog.png", true)
    UiText("Title", panel, Vector2(0, 140), Vector2(480, 40), "Settings", 30)
    local slots = { { "Toggle", "Music" }, { "Slider", "Volume" }, { "TextField", "Name" } }
    for i, s in ipairs(slots) do
        local y = 70 - (i - 1) * 70
        UiText(s[1] .. "Label", panel, Vector2(-160, y), Vector2(160, 36), s[2], 24)
        -- SLOT: the toolkit's s[1] control goes here, in place of this track.
        local slot = UiRect(s[1] .. "Slot", panel, Vector2(0.5, 0.5), Vector2(0.5, 0.5), Vector2(70, y), Vector2(280, 40))
        UiImage(slot, "UI/Frames/progress_bg.png", true).raycastTarget = false
        UiText(s[1] .. "Placeholder", slot, Vector2(0, 0), Vector2(260, 36), "(" .. string.lower(s[1]) .. ")", 18).color = Color(0.8, 0.83, 0.9, 1)
    end
    local close = UiRect("Close", panel, Vector2(1, 1), Vector2(0.5, 0.5), Vector2(-20, -20), Vector2(56, 56))
    UiImage(close, "UI/Icons/close.png", false)
    OnClick(close:AddComponent(typeof(CS.ZU.InputTarget)), MapObjects.ClosePanel)
    panel:SetActive(false)
    return panel
end

function MapObjects.OpenPanel()
    MapObjects.panel:SetActive(true)
    CS.Engine.Debug.Log("[Map] panel open")
end

function MapObjects.ClosePanel()
    MapObjects.panel:SetActive(false)
    CS.Engine.Debug.Log("[Map] panel closed")
end

function MapObjects.CrateTapped()
    MapObjects.Toast(CRATE.name, CRATE.info)
end

function MapObjects.Init(map, camera)
    MapObjects.system = CS.Engine.SceneObject("EventSystem")
    MapObjects.system:AddComponent(typeof(CS.Engine.Events.EventSystem))
    MapObjects.sceneRay = camera.SceneObject:AddComponent(typeof(CS.Engine.Events.Physics2DRaycaster))
    local canvas = CS.Engine.SceneObject.Find("Canvas")
    MapObjects.uiRay = canvas:AddComponent(typeof(CS.Engine.Events.GraphicRaycaster))

    for _, b in ipairs(BUILDINGS) do
        local o = MapObject(map, b, 2)
        local name = b.name
        OnClick(o:AddComponent(typeof(CS.ZU.InputTarget)), function() MapObjects.Toast(name) end)
    end
    local crate = MapObject(map, CRATE, 3)
    MapObjects.crate = crate
    MapObjects.drag = crate:AddComponent(typeof(CS.ZU.Drag2D))
    MapObjects.drag.enableY = false
    MapObjects.drag.upAction = MapObjects.CrateTapped

    local button = UiRect("PanelButton", canvas, Vector2(1, 1), Vector2(1, 1), Vector2(-16, -60), Vector2(64, 64))
    UiImage(button, "UI/Icons/settings.png", false)
    OnClick(button:AddComponent(typeof(CS.ZU.InputTarget)), MapObjects.OpenPanel)
    MapObjects.button = button
    MapObjects.panel = BuildPanel(canvas)
end

-- What a press at a screen position lands on, for the map's own pointer rules: "ui" over a HUD graphic,
-- "crate", "building", or nil for bare ground.
function MapObjects.Hit(screen)
    if CS.ZU.InputMgr.IsPointerOverSceneObject() then
        return "ui"
    end
    local camera = CS.Engine.Camera.main
    if camera == nil then
        return nil
    end
    local p = camera:ScreenToWorldPoint(Vector3(screen.x, screen.y, 0))
    local hit = CS.Engine.Physics2D.OverlapPoint(Vector2(p.x, p.y))
    if hit == nil then
        return nil
    end
    if hit.SceneObject == MapObjects.crate then
        return "crate"
    end
    return "building"
end

function MapObjects.Free()
    MapObjects.HideToast()
    for _, t in ipairs(MapObjects.targets) do
        t.target:OnPointerClickHandler("-", t.fn)
    end
    MapObjects.targets = {}
    if MapObjects.drag ~= nil then
        MapObjects.drag.upAction = nil
        MapObjects.drag = nil
    end
    for _, o in ipairs({ MapObjects.system, MapObjects.sceneRay, MapObjects.uiRay, MapObjects.button, MapObjects.panel }) do
        CS.Engine.EngineObject.Destroy(o, 0)
    end
    MapObjects.objects = {}
    MapObjects.crate, MapObjects.system, MapObjects.sceneRay, MapObjects.uiRay, MapObjects.button, MapObjects.panel = nil, nil, nil, nil, nil, nil
end

return MapObjects
