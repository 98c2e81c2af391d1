-- Small builders for screens made from Lua: a portrait canvas of its own (750 x 1334 canvas units,
-- matched by ratio) with a graphic raycaster, rectangles, images and labels.
local Ui = {}

local Vector2 = CS.Engine.Vector2
local Color = CS.Engine.Color
local typeof = CS.typeof

Ui.INK = Color(0.11, 0.13, 0.23, 1)
Ui.WHITE = Color(1, 1, 1, 1)

function Ui.Sprite(path)
    local name = path:match("([^/]+)%.png$")
    return CS.ZU.ResourceManager.Instance:Load("Assets/Game/Res/" .. path .. "!" .. name, "", typeof(CS.Engine.Sprite))
end

-- An overlay canvas (sorting order 10, above the first scene's) with its scaler and raycaster.
function Ui.Canvas(name)
    local o = CS.Engine.SceneObject(name, typeof(CS.Engine.RectTransform))
    local canvas = o:AddComponent(typeof(CS.Engine.UI.Canvas))
    canvas.sortingOrder = 10
    local scaler = o:AddComponent(typeof(CS.Engine.UI.CanvasScaler))
    scaler.uiScaleMode = CS.Engine.UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = Vector2(750, 1334)
    scaler.matchWidthOrHeight = 0.5
    o:AddComponent(typeof(CS.Engine.Events.GraphicRaycaster))
    return o
end

-- A rectangle centred on its parent's centre plus pos, of size, in canvas units.
function Ui.Rect(name, parent, pos, size)
    local o = CS.Engine.SceneObject(name, typeof(CS.Engine.RectTransform))
    o.Transform:SetParent(parent.Transform, false)
    local rt = o.Transform
    rt.anchorMin = Vector2(0.5, 0.5)
    rt.anchorMax = Vector2(0.5, 0.5)
    rt.pivot = Vector2(0.5, 0.5)
    rt.anchoredPosition = pos
    rt.sizeDelta = size
    return o
end

-- A rectangle filling its parent.
function Ui.Fill(name, parent)
    local o = CS.Engine.SceneObject(name, typeof(CS.Engine.RectTransform))
    o.Transform:SetParent(parent.Transform, false)
    local rt = o.Transform
    rt.anchorMin = Vector2(0, 0)
    rt.anchorMax = Vector2(1, 1)
    rt.sizeDelta = Vector2(0, 0)
    return o
end

function Ui.Image(o, path, sliced)
    local img = o:AddComponent(typeof(CS.Engine.UI.Image))
    img.sprite = Ui.Sprite(path)
    if sliced then img.type = CS.Engine.UI.Image.Type.Sliced end
    return img
end

-- A label that does not take the pointer.
function Ui.Text(o, text, size, color)
    local t = o:AddComponent(typeof(CS.Engine.UI.Text))
    t.text = text
    t.fontSize = size
    t.alignment = CS.Engine.TextAnchor.MiddleCenter
    t.color = color or Ui.INK
    t.raycastTarget = false
    return t
end

-- A rich-text label (markup such as <color> shows as styled runs) that does not take the pointer. Its
-- source text is set with SetText, so a language switch translates it again instead of emptying it.
function Ui.RichText(o, text, size, color)
    local t = o:AddComponent(typeof(CS.ZU.ZuRichTextUI))
    t.fontSize = size
    t.alignment = CS.Engine.RichTextAlignment.Center
    t.color = color or Ui.INK
    t.raycastTarget = false
    t:SetText(text)
    return t
end

return Ui
