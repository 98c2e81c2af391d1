-- The UI's fit to the screen on the game screen. The boot scene's canvas carries a CanvasHelper:
-- its child "SafeArea" (where the game's UI goes) is the 750 x 1334 design box on wide windows and
-- the safe area less even letterbox margins on tall ones, refitted in the frame after every resize.
-- N simulates a notch device (a safe area cut at the top and bottom, given to the helper through the
-- GetScreenSafeArea global), M mirrors the whole UI for a right-to-left layout (Overturn).
local ScreenFit = { notch = false }

local KeyCode = CS.Engine.KeyCode
local KeyDown = CS.ZU.KeyStatus.KeyDown
local ROOT = "Canvas/SafeArea"
-- The simulated notch and gesture bar, as fractions of the window height.
local NOTCH_TOP, NOTCH_BOTTOM = 0.06, 0.03

-- Where the game's UI goes: the safe area when the canvas has one, else the canvas itself.
function ScreenFit.Root()
    return CS.Engine.SceneObject.Find(ROOT) or CS.Engine.SceneObject.Find("Canvas")
end

local function Helper()
    local canvas = CS.Engine.SceneObject.Find("Canvas")
    return canvas and canvas:GetComponent(CS.typeof(CS.ZU.CanvasHelper)) or nil
end

local function NotchArea()
    local w, h = CS.Engine.Screen.width, CS.Engine.Screen.height
    local bottom, top = math.floor(h * NOTCH_BOTTOM + 0.5), math.floor(h * NOTCH_TOP + 0.5)
    return 0, bottom, w, h - bottom - top
end

-- The helper asks this global each time it applies the safe area (also after a resize).
local function Simulate(on)
    ScreenFit.notch = on
    GetScreenSafeArea = on and NotchArea or nil
    local helper = Helper()
    if helper ~= nil then helper:ApplySafeArea() end
end

function ScreenFit.ToggleNotch()
    if Chat ~= nil and Chat.typing then return end
    if MapObjects ~= nil and MapObjects.Typing() then return end
    Simulate(not ScreenFit.notch)
    local x, y, w, h = NotchArea()
    CS.Engine.Debug.Log(string.format("[Fit] notch %s, frame %d%s", ScreenFit.notch and "on" or "off", CS.Engine.Time.frameCount,
        ScreenFit.notch and string.format(": safe area %d,%d %dx%d", x, y, w, h) or ""))
end

function ScreenFit.ToggleMirror()
    if Chat ~= nil and Chat.typing then return end
    if MapObjects ~= nil and MapObjects.Typing() then return end
    local overturn = CS.ZU.Overturn.Instance
    overturn:SetMirror(not overturn.IsMirror, ROOT)
    CS.Engine.Debug.Log(string.format("[Fit] mirror %s, frame %d", overturn.IsMirror and "on" or "off", CS.Engine.Time.frameCount))
end

function ScreenFit.Init(input)
    input:RegisterKBInput(KeyCode.N, KeyDown, ScreenFit.ToggleNotch)
    input:RegisterKBInput(KeyCode.M, KeyDown, ScreenFit.ToggleMirror)
end

function ScreenFit.Free(input)
    input:UnRegisterKBInput(KeyCode.N, KeyDown, ScreenFit.ToggleNotch)
    input:UnRegisterKBInput(KeyCode.M, KeyDown, ScreenFit.ToggleMirror)
    if ScreenFit.notch then Simulate(false) end
    CS.ZU.Overturn.Instance:SetMirror(false, ROOT)
end

return ScreenFit
