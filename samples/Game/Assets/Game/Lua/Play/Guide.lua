-- The first-run guide: a dimming overlay (CS.ZU.HollowOutMask) with a hole around one target at a
-- time and a hint bubble beside the hole. A click inside the hole runs the step's action and moves
-- on; a click outside shakes the hint. Steps are { target = SceneObject, circle = bool, text = "...",
-- action = fn }: a framed rectangular hole, or (circle = true) a round one of the guide's circle size.
local Guide = { steps = nil, index = 0, root = nil, mask = nil, hint = nil, hintText = nil,
    lastEventFrame = -10, shaking = 0, onDone = nil }

local Color = CS.Engine.Color
local typeof = CS.typeof

-- The overlay's tint: white, so the frame art's own dim black and gold ring show as drawn (Init sets the
-- alpha: 1 shown, 0 hidden).
local TINT = Color(1, 1, 1, 1)
-- Frames a shake of the hint lasts, and its swing in canvas units.
local SHAKE_FRAMES, SHAKE_SWING = 24, 14
-- The circle hole's size in canvas units.
local CIRCLE = 300

local function Sprite(path)
    local name = path:match("([^/]+)%.png$")
    return CS.ZU.ResourceManager.Instance:Load("Assets/Game/Res/" .. path .. "!" .. name, "", typeof(CS.Engine.Sprite))
end

-- A rectangle under parent, set up through the scene-object setters.
local function Rect(name, parent)
    local o = CS.Engine.SceneObject(name, typeof(CS.Engine.RectTransform))
    o.Transform:SetParent(parent.Transform, false)
    return o
end

local function Stretch(o)
    o:SetAnchorMin(0, 0)
    o:SetAnchorMax(1, 1)
    o:SetOffsetMin(0, 0)
    o:SetOffsetMax(0, 0)
end

local function BuildOverlay(canvas)
    local root = Rect("GuideRoot", canvas)
    Stretch(root)
    local maskObject = Rect("GuideMask", root)
    Stretch(maskObject)
    local mask = maskObject:AddComponent(typeof(CS.ZU.HollowOutMask))
    mask.color = TINT
    -- The circle hole's size comes from this rectangle; it draws nothing itself.
    local circle = Rect("GuideCircle", root)
    circle:SetSizeDelta(CIRCLE, CIRCLE)
    mask.tempRect = circle.Transform
    local hint = Rect("GuideHint", root)
    hint:SetSizeDelta(360, 84)
    local frame = hint:AddComponent(typeof(CS.Engine.UI.Image))
    frame.sprite = Sprite("UI/Frames/dialog.png")
    frame.type = CS.Engine.UI.Image.Type.Sliced
    frame.raycastTarget = false
    local label = Rect("Text", hint)
    Stretch(label)
    local text = label:AddComponent(typeof(CS.Engine.UI.Text))
    text.fontSize = 30
    text.alignment = CS.Engine.TextAnchor.MiddleCenter
    text.color = Color(0.11, 0.13, 0.23, 1)
    text.raycastTarget = false
    Guide.root, Guide.mask, Guide.hint, Guide.hintText = root, mask, hint, text
end

-- The hint sits above a hole in the lower half of the screen, below one in the upper half.
local function PlaceHint(shift)
    local mask = Guide.mask
    local min, max = mask.focusTargetMin, mask.focusTargetMax
    local x = (min.x + max.x) / 2
    local y
    if (min.y + max.y) / 2 < 0 then
        y = max.y + mask.frameAugmenterY + 70
    else
        y = min.y - mask.frameAugmenterY - 70
    end
    Guide.hintY = y
    Guide.hintX = x
    Guide.hint:SetAnchoredPosition(x + (shift or 0), y)
end

-- A shake runs for SHAKE_FRAMES frames from the guide's per-frame tick.
local function Shake()
    Guide.shaking = SHAKE_FRAMES
end

function Guide.Tick()
    if Guide.shaking <= 0 or Guide.hint == nil then return end
    Guide.shaking = Guide.shaking - 1
    local fade = Guide.shaking / SHAKE_FRAMES
    local swing = math.sin((SHAKE_FRAMES - Guide.shaking) * 1.6) * SHAKE_SWING * fade
    Guide.hint:SetAnchoredPosition(Guide.hintX + swing, Guide.hintY)
end

local function Show(i)
    local step = Guide.steps[i]
    Guide.index = i
    local camera = CS.Engine.Camera.main
    local mask = Guide.mask
    if step.circle then
        -- Borders far wider than the hole shrink to half its size, so the round frame's quarters meet.
        mask.useSpirteBorder = false
        mask.spriteBorder = 10000
    else
        mask.useSpirteBorder = true
    end
    mask:Init(step.target, nil, camera, false, true, step.circle and Guide.circleFrame or Guide.frame, step.circle == true)
    Guide.hintText.text = step.text
    PlaceHint(0)
    local min, max = Guide.mask.focusTargetMin, Guide.mask.focusTargetMax
    CS.Engine.Debug.Log(string.format("[Guide] step %d: %s (hole %.0f,%.0f - %.0f,%.0f)", i, step.target.Name, min.x, min.y, max.x, max.y))
end

-- The mask may report one press several times (it answers every raycast while a finger is down, and
-- the event system can ask more than once in a frame): events in the frame after the last one count
-- as the same press.
local function FreshPress()
    local frame = CS.Engine.Time.frameCount
    local fresh = frame > Guide.lastEventFrame + 1
    Guide.lastEventFrame = frame
    return fresh
end

function Guide.OnInside()
    if not FreshPress() or Guide.steps == nil then return end
    local step = Guide.steps[Guide.index]
    CS.Engine.Debug.Log(string.format("[Guide] step %d done", Guide.index))
    if step.action ~= nil then step.action() end
    if Guide.index < #Guide.steps then
        Show(Guide.index + 1)
    else
        Guide.Stop()
        CS.Engine.Debug.Log("[Guide] done")
        if Guide.onDone ~= nil then Guide.onDone() end
    end
end

function Guide.OnOutside()
    if not FreshPress() or Guide.steps == nil then return end
    CS.Engine.Debug.Log(string.format("[Guide] step %d: the click missed, the hint shakes", Guide.index))
    Shake()
end

-- Starts the guide over the canvas with its steps; onDone runs after the last step.
function Guide.Start(canvas, steps, onDone)
    Guide.Stop()
    Guide.steps, Guide.onDone = steps, onDone
    Guide.frame = Sprite("UI/Guide/guide_frame.png")
    Guide.circleFrame = Sprite("UI/Guide/guide_circle.png")
    BuildOverlay(canvas)
    Guide.mask:clickEvent("+", Guide.OnInside)
    Guide.mask:clickMaskEvent("+", Guide.OnOutside)
    CS.ZU.LuaManager.Instance:AddLuaTargetAction(Guide.Tick)
    Show(1)
end

-- Takes the overlay away; host delegates into Lua go with it.
function Guide.Stop()
    Guide.shaking = 0
    CS.ZU.LuaManager.Instance:RemoveLuaTargetAction(Guide.Tick)
    if Guide.mask ~= nil then
        Guide.mask:clickEvent("-", Guide.OnInside)
        Guide.mask:clickMaskEvent("-", Guide.OnOutside)
    end
    if Guide.root ~= nil then
        CS.Engine.EngineObject.Destroy(Guide.root, 0)
    end
    Guide.steps, Guide.root, Guide.mask, Guide.hint, Guide.hintText = nil, nil, nil, nil, nil
end

return Guide
