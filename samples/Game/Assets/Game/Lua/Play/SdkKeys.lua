-- Debug keys that drive the publisher SDK bridge, so login, payment, sharing and event reporting
-- flows can be tried on the desktop: F1 login, F2 pay, F3 share, F4 report an event. Without an
-- SDK (the desktop, unless the stand-in is switched on with KEL_SDK_STANDIN) the bridge answers
-- nothing and the key says so; with one, the answer is shown on the HUD line and logged.
local SdkKeys = { hud = nil }

local Sdk = CS.ZU.SdkManager.Instance
local KeyCode = CS.Engine.KeyCode
local KeyDown = CS.ZU.KeyStatus.KeyDown

local function Show(text)
    CS.Engine.Debug.Log("[SdkKeys] " .. text)
    if SdkKeys.hud ~= nil then
        SdkKeys.hud.text = text
    end
end

local function Answer(what)
    return function(result)
        Show(what .. ": " .. tostring(result))
    end
end

local function Ask(what, call)
    if not Sdk:HasSdk() then
        Show(what .. ": no SDK on this platform (set KEL_SDK_STANDIN to try the flow)")
        return
    end
    Show(what .. ": asked")
    call()
end

function SdkKeys.Login() Ask("Login", function() Sdk:Login(Answer("Login")) end) end
function SdkKeys.Pay() Ask("Pay", function() Sdk:Pay('{"product":"gems_100","price":"0.99"}', Answer("Pay")) end) end
function SdkKeys.Share() Ask("Share", function() Sdk:Share("link", '{"url":"https://example.invalid/kel"}', Answer("Share")) end) end
function SdkKeys.Report() Ask("Report", function() Sdk:Report('{"event":"debug_key"}') Show("Report: sent") end) end

function SdkKeys.Init(input, hud)
    SdkKeys.hud = hud
    input:RegisterKBInput(KeyCode.F1, KeyDown, SdkKeys.Login)
    input:RegisterKBInput(KeyCode.F2, KeyDown, SdkKeys.Pay)
    input:RegisterKBInput(KeyCode.F3, KeyDown, SdkKeys.Share)
    input:RegisterKBInput(KeyCode.F4, KeyDown, SdkKeys.Report)
end

function SdkKeys.Free(input)
    input:UnRegisterKBInput(KeyCode.F1, KeyDown, SdkKeys.Login)
    input:UnRegisterKBInput(KeyCode.F2, KeyDown, SdkKeys.Pay)
    input:UnRegisterKBInput(KeyCode.F3, KeyDown, SdkKeys.Share)
    input:UnRegisterKBInput(KeyCode.F4, KeyDown, SdkKeys.Report)
    SdkKeys.hud = nil
end

return SdkKeys
