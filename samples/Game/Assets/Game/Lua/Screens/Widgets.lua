-- The game's controls on one portrait screen: buttons that click with a sound and shrink while held,
-- "领取" that refuses a second click within a second, a "+" that counts faster while held, tabs that
-- keep one on, a volume slider, an on/off switch, and the guide registry finding "领取" by its guide
-- name. Each change is logged as "[Widgets] ...", which the tests read.
local Widgets = { listeners = {}, root = nil, system = nil }

local Ui = require("Play.Ui")
local Vector2 = CS.Engine.Vector2
local typeof = CS.typeof

local function Log(text) CS.Engine.Debug.Log("[Widgets] " .. text) end

local function Listen(event, fn)
    event:AddListener(fn)
    table.insert(Widgets.listeners, event)
end

-- A sprite button with a label; the button is of kind (a ZuButton type), shrinks to 85% while held.
local function Button(kind, name, parent, pos, size, text)
    local o = Ui.Rect(name, parent, pos, size)
    local img = Ui.Image(o, "UI/Buttons/button_blue_normal.png", true)
    local button = o:AddComponent(typeof(kind))
    button.targetGraphic = img
    button.text = Ui.RichText(Ui.Fill("Label", o), text, 40, Ui.WHITE)
    button.clickAnimation = true
    button.scaleVal = 0.85
    button.duration = 0.12
    return button
end

local function Claim(root)
    local claims = 0
    local count = Ui.RichText(Ui.Rect("ClaimCount", root, Vector2(0, 330), Vector2(600, 50)), "领取 0 次", 30)
    local claim = Button(CS.ZU.ZuButton, "Claim", root, Vector2(0, 430), Vector2(320, 110), "领取")
    claim.throttle = true
    claim.clickInterval = 1
    claim.guideName = "claim"
    Listen(claim.onClick, function()
        claims = claims + 1
        count:SetText("领取 " .. claims .. " 次")
        Log("claim " .. claims)
    end)
end

local function Plus(root)
    local n = 0
    local label = Ui.RichText(Ui.Rect("PlusCount", root, Vector2(90, 200), Vector2(300, 60)), "数量 0", 36)
    local plus = Button(CS.ZU.ZuButtonPress, "Plus", root, Vector2(-150, 200), Vector2(120, 110), "+")
    local function Add()
        n = n + 1
        label:SetText("数量 " .. n)
        Log("count " .. n)
    end
    Listen(plus.onClick, Add)
    Listen(plus.onPress, Add)
end

local function Tabs(root)
    local names = { "背包", "任务", "商店" }
    local shown = Ui.RichText(Ui.Rect("TabShown", root, Vector2(0, -20), Vector2(600, 50)), "", 30)
    local group = Ui.Rect("Tabs", root, Vector2(0, 70), Vector2(630, 100)):AddComponent(typeof(CS.ZU.ZuToggleGroup))
    for i, name in ipairs(names) do
        local o = Ui.Rect("Tab" .. i, group.SceneObject, Vector2(-210 + (i - 1) * 210, 0), Vector2(200, 90))
        local off = Ui.Image(o, "UI/Buttons/button_normal.png", true)
        local on = Ui.Fill("On", o)
        Ui.Image(on, "UI/Buttons/button_blue_normal.png", true).raycastTarget = false
        Ui.RichText(Ui.Fill("Label", o), name, 32)
        local tab = o:AddComponent(typeof(CS.ZU.ZuTogglePlus))
        tab.targetGraphic = off
        tab.stateOn = on
        tab.guideName = "tab" .. i
        tab:SetIsOnWithoutNotify(i == 1)
        tab.group = group
        Listen(tab.onValueChanged, function(isOn)
            if isOn then
                shown:SetText("当前: " .. name)
                Log("tab " .. i)
            end
        end)
    end
    shown:SetText("当前: " .. names[1])
end

local function Volume(root)
    local label = Ui.RichText(Ui.Rect("VolumeLabel", root, Vector2(0, -110), Vector2(600, 50)), "音量 100%", 30)
    local o = Ui.Rect("Volume", root, Vector2(0, -180), Vector2(500, 40))
    Ui.Image(o, "UI/Frames/progress_bg.png", true)
    local fill = Ui.Fill("Fill", Ui.Fill("Fill Area", o))
    Ui.Image(fill, "UI/Frames/progress_fill.png", true).raycastTarget = false
    local slide = Ui.Fill("Handle Slide Area", o)
    local handle = Ui.Rect("Handle", slide, Vector2(0, 0), Vector2(56, 56))
    handle.Transform.anchorMin = Vector2(0, 0.5)
    handle.Transform.anchorMax = Vector2(0, 0.5)
    local knob = Ui.Image(handle, "UI/Controls/knob.png", false)
    local slider = o:AddComponent(typeof(CS.ZU.ZuSlider))
    slider.fillRect = fill.Transform
    slider.handleRect = handle.Transform
    slider.targetGraphic = knob
    slider:SetMinMaxValue(0, 1)
    slider.value = 1
    Listen(slider.onValueChanged, function(v)
        GameAudio.SetVolume("Effect", v)
        label:SetText(string.format("音量 %d%%", math.floor(v * 100 + 0.5)))
        Log(string.format("volume %.2f", v))
    end)
end

local function Switch(root)
    local label = Ui.RichText(Ui.Rect("SwitchLabel", root, Vector2(120, -310), Vector2(200, 60)), "开", 36)
    local track = Ui.Rect("Switch", root, Vector2(-80, -310), Vector2(180, 72))
    local trackImage = Ui.Image(track, "UI/Frames/progress_fill.png", true)
    local knob = Ui.Rect("Knob", track, Vector2(0, 0), Vector2(72, 72))
    Ui.Image(knob, "UI/Controls/knob.png", false).raycastTarget = false
    local sw = knob:AddComponent(typeof(CS.ZU.SwitchButton))
    sw:SetSwitchEndAction(function(left)
        label:SetText(left and "关" or "开")
        trackImage.color = left and CS.Engine.Color(0.6, 0.6, 0.6, 1) or Ui.WHITE
        Log(left and "switch off" or "switch on")
    end)
    sw:SetSwitchState(false)
    local button = track:AddComponent(typeof(CS.Engine.UI.Button))
    button.targetGraphic = trackImage
    Listen(button.onClick, function() sw:DoSwitch() end)
    Widgets.switch = sw
end

function Widgets.Open()
    Widgets.system = CS.Engine.SceneObject("EventSystem")
    Widgets.system:AddComponent(typeof(CS.Engine.Events.EventSystem))
    Widgets.root = Ui.Canvas("WidgetsCanvas")
    local panel = Ui.Fill("Panel", Widgets.root)
    Ui.Image(panel, "UI/Frames/dialog.png", true)
    Ui.RichText(Ui.Rect("Title", Widgets.root, Vector2(0, 570), Vector2(600, 80)), "控件", 52)
    Claim(Widgets.root)
    Plus(Widgets.root)
    Tabs(Widgets.root)
    Volume(Widgets.root)
    Switch(Widgets.root)
    local found = CS.ZU.ZuSelectableRegistry.GetSelectable("claim")
    Log("guide claim -> " .. (found ~= nil and found.SceneObject.Name or "nothing"))
end

function Widgets.Close()
    for _, e in ipairs(Widgets.listeners) do e:RemoveAllListeners() end
    Widgets.listeners = {}
    if Widgets.switch ~= nil then
        Widgets.switch:SetSwitchEndAction(nil)
        Widgets.switch = nil
    end
    if Widgets.root ~= nil then CS.Engine.EngineObject.Destroy(Widgets.root, 0) end
    if Widgets.system ~= nil then CS.Engine.EngineObject.Destroy(Widgets.system, 0) end
    Widgets.root, Widgets.system = nil, nil
end

return Widgets
