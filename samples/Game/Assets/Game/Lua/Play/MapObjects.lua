-- The map's clickable objects: buildings that darken while pressed and name themselves in a toast on
-- click, a crate that drags along x and shows its info when tapped, and a HUD button that opens a
-- panel. Pointer events reach them through an event system, a 2D raycaster on the map camera and a
-- graphic raycaster on the HUD canvas; the map's own pan and coin drop (InputMgr) ask PressedOn first.
local MapObjects = { objects = {}, targets = {}, listeners = {}, pressed = nil, toast = nil, toastTask = nil, panel = nil }

local Vector2 = CS.Engine.Vector2
local Vector3 = CS.Engine.Vector3
local Color = CS.Engine.Color
local typeof = CS.typeof
local tasks = require("core.Tasks.TaskSchedule.TaskScheduler")

-- Seconds a toast stays up.
local TOAST_TIME = 2
local INK = Color(0.11, 0.13, 0.23, 1)

-- Map objects in world units (one unit per tile). The camera starts at the origin with a half-height of
-- 5 units, so a portrait window (9:16) shows x within about +-2.8: the objects stay inside that, clear
-- of the HUD at the top and the event card at the bottom, off the centre tile that blinks and off the
-- bare ground the window tests click.
local BUILDINGS = {
    { name = "House", sprite = "house", x = -1.5, y = 2 },
    { name = "Tower", sprite = "tower", x = 1.5, y = 2.5 },
}
local CRATE = { name = "Crate", sprite = "crate", x = 1.5, y = -0.6,
    info = "A wooden crate of supplies. Drag it along the road." }

local function Sprite(path)
    local name = path:match("([^/]+)%.png$")
    return CS.ZU.ResourceManager.Instance:Load("Assets/Game/Res/" .. path .. "!" .. name, "", typeof(CS.Engine.Sprite))
end

-- A world object with a sprite and a box collider of the sprite's size, under the map (so it pans).
local function MapObject(parent, def, order)
    local o = CS.Engine.SceneObject(def.name)
    o.Transform:SetParent(parent.Transform, false)
    o:SetLocalPosition(def.x, def.y, 0)
    local r = o:AddComponent(typeof(CS.Engine.SpriteRenderer))
    r.sprite = Sprite("Sprites/" .. def.sprite .. ".png")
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
    o:SetAnchorMin(anchor)
    o:SetAnchorMax(anchor)
    o:SetPivot(pivot)
    o:SetAnchoredPosition(pos)
    o:SetSizeDelta(size)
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
    local canvas = ScreenFit ~= nil and ScreenFit.Root() or CS.Engine.SceneObject.Find("Canvas")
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

-- A rectangle that fills its parent less an inset (left, bottom, right, top) in canvas units.
local function Fill(name, parent, left, bottom, right, top)
    local o = CS.Engine.SceneObject(name, typeof(CS.Engine.RectTransform))
    o.Transform:SetParent(parent.Transform, false)
    o:SetAnchorMin(0, 0)
    o:SetAnchorMax(1, 1)
    o:SetOffsetMin(left, bottom)
    o:SetOffsetMax(-right, -top)
    return o
end

-- A toolkit button on an icon: the icon is its tinted graphic; fn runs on click.
local function IconButton(name, parent, anchor, pivot, pos, size, icon, fn)
    local o = UiRect(name, parent, anchor, pivot, pos, size)
    local img = UiImage(o, icon, false)
    local button = o:AddComponent(typeof(CS.Engine.UI.Button))
    button.targetGraphic = img
    button.onClick:AddListener(fn)
    table.insert(MapObjects.listeners, button.onClick)
    return o
end

-- The toggle: a box with a tick; on shows the crate, off hides it.
local function BuildToggle(panel, y)
    local o = UiRect("Toggle", panel, Vector2(0.5, 0.5), Vector2(0.5, 0.5), Vector2(-48, y), Vector2(44, 44))
    local box = UiImage(o, "UI/Controls/check_box.png", false)
    local mark = UiRect("Checkmark", o, Vector2(0.5, 0.5), Vector2(0.5, 0.5), Vector2(0, 0), Vector2(44, 44))
    local tick = UiImage(mark, "UI/Controls/check_mark.png", false)
    tick.raycastTarget = false
    local toggle = o:AddComponent(typeof(CS.Engine.UI.Toggle))
    toggle.targetGraphic = box
    toggle.graphic = tick
    toggle:SetIsOnWithoutNotify(true)
    toggle.onValueChanged:AddListener(function(on)
        MapObjects.crate:SetActive(on)
        CS.Engine.Debug.Log("[Map] crate " .. (on and "shown" or "hidden"))
    end)
    table.insert(MapObjects.listeners, toggle.onValueChanged)
    MapObjects.toggle = toggle
end

-- The slider: 0 (left) is the widest view, 1 (right) the closest; it sets the map camera's zoom.
local function BuildSlider(panel, y)
    local o = UiRect("Slider", panel, Vector2(0.5, 0.5), Vector2(0.5, 0.5), Vector2(70, y), Vector2(280, 32))
    UiImage(o, "UI/Frames/progress_bg.png", true)
    local area = Fill("Fill Area", o, 0, 0, 0, 0)
    local fill = Fill("Fill", area, 0, 0, 0, 0)
    UiImage(fill, "UI/Frames/progress_fill.png", true).raycastTarget = false
    -- The knob's centre stays inside the track by half its width.
    local slide = Fill("Handle Slide Area", o, 22, 0, 22, 0)
    local handle = UiRect("Handle", slide, Vector2(0, 0.5), Vector2(0.5, 0.5), Vector2(0, 0), Vector2(44, 44))
    UiImage(handle, "UI/Controls/knob.png", false)
    local slider = o:AddComponent(typeof(CS.Engine.UI.Slider))
    slider.fillRect = fill.Transform
    slider.handleRect = handle.Transform
    slider.targetGraphic = handle:GetComponent(typeof(CS.Engine.UI.Image))
    slider.minValue = 0
    slider.maxValue = 1
    slider.onValueChanged:AddListener(function(v)
        local camera = MapObjects.camera
        camera.orthographicSize = MapObjects.maxZoom - v * (MapObjects.maxZoom - MapObjects.minZoom)
        CS.Engine.Debug.Log(string.format("[Map] zoom %.2f", camera.orthographicSize))
    end)
    table.insert(MapObjects.listeners, slider.onValueChanged)
    MapObjects.slider = slider
end

-- The text field: click it, type, Enter; the submitted name greets in a toast.
local function BuildField(panel, y)
    local o = UiRect("TextField", panel, Vector2(0.5, 0.5), Vector2(0.5, 0.5), Vector2(70, y), Vector2(280, 44))
    UiImage(o, "UI/Frames/field.png", true)
    local label = Fill("Text", o, 14, 4, 14, 4):AddComponent(typeof(CS.Engine.UI.Text))
    label.fontSize = 22
    label.alignment = CS.Engine.TextAnchor.MiddleLeft
    label.color = INK
    label.raycastTarget = false
    local hint = Fill("Placeholder", o, 14, 4, 14, 4):AddComponent(typeof(CS.Engine.UI.Text))
    hint.text = "Type a name, then Enter"
    hint.fontSize = 20
    hint.alignment = CS.Engine.TextAnchor.MiddleLeft
    hint.color = Color(0.55, 0.58, 0.66, 1)
    hint.raycastTarget = false
    local field = o:AddComponent(typeof(CS.Engine.UI.InputField))
    field.textComponent = label
    field.placeholder = hint
    field.characterLimit = 16
    field.onSubmit:AddListener(function(text)
        MapObjects.submittedFrame = CS.Engine.Time.frameCount
        if #text > 0 then
            MapObjects.Toast("Hello, " .. text)
        end
    end)
    table.insert(MapObjects.listeners, field.onSubmit)
    MapObjects.field = field
end

-- The panel the HUD button opens: a toggle that shows the crate, a slider that zooms the map and a
-- text field whose submitted name shows in a toast, all the toolkit's own controls.
local function BuildPanel(canvas)
    local panel = UiRect("Panel", canvas, Vector2(0.5, 0.5), Vector2(0.5, 0.5), Vector2(0, 0), Vector2(560, 380))
    UiImage(panel, "UI/Frames/dialog.png", true)
    UiText("Title", panel, Vector2(0, 140), Vector2(480, 40), "Settings", 30)
    local rows = { { "Crate", BuildToggle }, { "Zoom", BuildSlider }, { "Name", BuildField } }
    for i, row in ipairs(rows) do
        local y = 70 - (i - 1) * 70
        UiText(row[1] .. "Label", panel, Vector2(-160, y), Vector2(160, 36), row[1], 24)
        row[2](panel, y)
    end
    IconButton("Close", panel, Vector2(1, 1), Vector2(0.5, 0.5), Vector2(-20, -20), Vector2(56, 56), "UI/Icons/close.png", MapObjects.ClosePanel)
    panel:SetActive(false)
    return panel
end

-- Whether the panel's text field has the keyboard (or took this frame's Enter), so that the chat's
-- Enter leaves it alone.
function MapObjects.Typing()
    local field = MapObjects.field
    if field == nil then
        return false
    end
    return field.isFocused or MapObjects.submittedFrame == CS.Engine.Time.frameCount
end

function MapObjects.OpenPanel()
    -- The slider shows the zoom as it is now (the wheel and a pinch change it too).
    local size = MapObjects.camera.orthographicSize
    MapObjects.slider:SetValueWithoutNotify((MapObjects.maxZoom - size) / (MapObjects.maxZoom - MapObjects.minZoom))
    MapObjects.panel:SetActive(true)
    -- The panel is modal: the crate's drag answers presses through the UI (its callbacks see colliders
    -- under the pointer whatever covers them), so it rests while the panel covers the map.
    MapObjects.drag.Enabled = false
    CS.Engine.Debug.Log("[Map] panel open")
end

function MapObjects.ClosePanel()
    MapObjects.panel:SetActive(false)
    MapObjects.drag.Enabled = true
    CS.Engine.Debug.Log("[Map] panel closed")
end

function MapObjects.CrateTapped()
    MapObjects.Toast(CRATE.name, CRATE.info)
end

function MapObjects.Init(map, camera)
    local cfg = CS.ZU.ZutConfig.Instance
    MapObjects.camera = camera
    MapObjects.minZoom, MapObjects.maxZoom = cfg:GetF("MinZoom"), cfg:GetF("MaxZoom")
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

    -- The HUD widgets go where the game's UI goes (the safe area); the raycaster sits on the canvas.
    local root = ScreenFit ~= nil and ScreenFit.Root() or canvas
    MapObjects.button = IconButton("PanelButton", root, Vector2(1, 1), Vector2(1, 1), Vector2(-16, -60), Vector2(64, 64), "UI/Icons/settings.png", MapObjects.OpenPanel)
    MapObjects.panel = BuildPanel(root)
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
    -- Listeners made from Lua functions hold the Lua state until they are removed.
    for _, e in ipairs(MapObjects.listeners) do
        e:RemoveAllListeners()
    end
    MapObjects.listeners = {}
    MapObjects.toggle, MapObjects.slider, MapObjects.field = nil, nil, nil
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
