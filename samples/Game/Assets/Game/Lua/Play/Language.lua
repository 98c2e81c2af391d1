-- L cycles the languages 简体 → 繁體 → English. Every label that follows the language (the HUD
-- here) is rewritten inside the switch, so the change shows in the same frame.
local Language = {}

-- The sample's language indices in cycle order, with each language's name in itself.
local ORDER = { 1, 2, 3 }
local NAMES = { [1] = "简体", [2] = "繁體", [3] = "English" }

function Language.Next()
    -- While the chat line or the panel's text field is open, L is a letter.
    if Chat ~= nil and Chat.typing then return end
    if MapObjects ~= nil and MapObjects.Typing() then return end
    local Locale = CS.ZU.Locale.Instance
    local nextIndex = ORDER[1]
    for i, index in ipairs(ORDER) do
        if index == Locale.language then nextIndex = ORDER[i % #ORDER + 1] end
    end
    Locale:SetLanguage(nextIndex)
    local hud = Game ~= nil and Game.hud ~= nil and Game.hud:GetComponent(CS.typeof(CS.Engine.UI.Text)) or nil
    CS.Engine.Debug.Log(string.format("[Language] %s (%s), frame %d: %s", Locale:GetText(NAMES[nextIndex] or "?"),
        tostring(Locale.languageName), CS.Engine.Time.frameCount, hud ~= nil and hud.text or ""))
end

function Language.Init(input)
    input:RegisterKBInput(CS.Engine.KeyCode.L, CS.ZU.KeyStatus.KeyDown, Language.Next)
end

function Language.Free(input)
    input:UnRegisterKBInput(CS.Engine.KeyCode.L, CS.ZU.KeyStatus.KeyDown, Language.Next)
end

return Language
