-- What follows the language on the game screen besides the HUD line: a language button (it cycles
-- 简体 → 繁體 → English like the L key and names the language it shows), a picture (ImageLocale: a
-- badge per language), a banner (RawImageLocale: a ribbon per language, labelled "双倍金币") and an
-- event card (SceneObjectLocale: a fresh copy of its template, whose labels follow the language, on every
-- switch). All of them are rewritten inside the switch, so they change in the frame of the press.
local LocaleShow = { listeners = {}, objects = {} }

local Vector2 = CS.Engine.Vector2
local Color = CS.Engine.Color
local typeof = CS.typeof
local BADGE = "Assets/Game/Res/UI/Badge/language.png!language"
local BANNER = "Assets/Game/Res/UI/Banner/event.png"
local CARD = "Assets/Game/Res/Prefabs/EventCard.prefab"

local function Rect(name, parent, anchor, pos, size)
    local o = CS.Engine.SceneObject(name, typeof(CS.Engine.RectTransform))
    o.Transform:SetParent(parent.Transform, false)
    local rt = o.Transform
    rt.anchorMin = anchor
    rt.anchorMax = anchor
    rt.anchoredPosition = pos
    rt.sizeDelta = size
    table.insert(LocaleShow.objects, o)
    return o
end

-- Text, pictures and the card stay readable when the UI is mirrored.
local function Unmirrored(o)
    o:AddComponent(typeof(CS.ZU.OverturnItem))
    return o
end

local function LanguageButton(root)
    local o = Rect("LanguageButton", root, Vector2(0, 1), Vector2(100, -92), Vector2(168, 64))
    local face = o:AddComponent(typeof(CS.Engine.UI.Image))
    face.sprite = CS.ZU.ResourceManager.Instance:Load("Assets/Game/Res/UI/Buttons/button_blue_normal.png!button_blue_normal", "", typeof(CS.Engine.Sprite))
    face.type = CS.Engine.UI.Image.Type.Sliced
    local button = o:AddComponent(typeof(CS.Engine.UI.Button))
    button.targetGraphic = face
    button.onClick:AddListener(function() Language.Next() end)
    table.insert(LocaleShow.listeners, button.onClick)
    local label = CS.Engine.SceneObject("Text", typeof(CS.Engine.RectTransform))
    label.Transform:SetParent(o.Transform, false)
    label.Transform.anchorMin = Vector2(0, 0)
    label.Transform.anchorMax = Vector2(1, 1)
    label.Transform.sizeDelta = Vector2(0, 0)
    Unmirrored(label)
    local text = label:AddComponent(typeof(CS.Engine.UI.Text))
    text.text = "当前语言"
    text.fontSize = 28
    text.alignment = CS.Engine.TextAnchor.MiddleCenter
    text.color = Color(1, 1, 1, 1)
    text.raycastTarget = false
    label:AddComponent(typeof(CS.ZU.TextLocale))
    LocaleShow.button = o
end

local function BannerLabel(banner, offset, color)
    local o = CS.Engine.SceneObject("Label", typeof(CS.Engine.RectTransform))
    o.Transform:SetParent(banner.Transform, false)
    o.Transform.anchorMin = Vector2(0, 0)
    o.Transform.anchorMax = Vector2(1, 1)
    o.Transform.anchoredPosition = offset
    -- Inside the two coins at the ends.
    o.Transform.sizeDelta = Vector2(-260, 0)
    local text = o:AddComponent(typeof(CS.Engine.UI.Text))
    text.text = "双倍金币"
    text.fontSize = 40
    text.alignment = CS.Engine.TextAnchor.MiddleCenter
    text.color = color
    text.raycastTarget = false
    o:AddComponent(typeof(CS.ZU.TextLocale))
end

function LocaleShow.Build(root)
    LanguageButton(root)
    -- Built inactive, so the picture's first refresh (when it wakes) already knows its path.
    local badge = Unmirrored(Rect("LanguageBadge", root, Vector2(0, 1), Vector2(228, -92), Vector2(64, 64)))
    badge:SetActive(false)
    badge:AddComponent(typeof(CS.Engine.UI.Image)).raycastTarget = false
    badge:AddComponent(typeof(CS.ZU.ImageLocale)):SetSpritePath(BADGE)
    badge:SetActive(true)

    local banner = Unmirrored(Rect("EventBanner", root, Vector2(0.5, 0), Vector2(0, 250), Vector2(512, 128)))
    banner:AddComponent(typeof(CS.Engine.UI.RawImage)).raycastTarget = false
    banner:AddComponent(typeof(CS.ZU.RawImageLocale)):SetTexture(BANNER)
    -- What the banner announces, between its two coins: a dark copy one unit down and right is its shadow.
    BannerLabel(banner, Vector2(2, -3), Color(0.11, 0.13, 0.23, 0.8))
    BannerLabel(banner, Vector2(0, 0), Color(1, 1, 1, 1))

    -- The card's holder keeps one child, which the component replaces by a new copy of the template.
    local card = Rect("EventCard", root, Vector2(0.5, 0), Vector2(0, 410), Vector2(560, 130))
    local slot = CS.Engine.SceneObject("Card", typeof(CS.Engine.RectTransform))
    slot.Transform:SetParent(card.Transform, false)
    local holder = card:AddComponent(typeof(CS.ZU.SceneObjectLocale))
    holder.afterAction = function()
        local title = card.Transform:GetChild(0):Find("Title"):GetComponent(typeof(CS.Engine.UI.Text))
        CS.Engine.Debug.Log(string.format("[EventCard] %s, frame %d: %s", tostring(CS.ZU.Locale.Instance.languageName),
            CS.Engine.Time.frameCount, title.text))
    end
    holder.mPath = CARD
    holder:OnCreate()
    LocaleShow.card = holder
end

function LocaleShow.Free()
    for _, e in ipairs(LocaleShow.listeners) do e:RemoveAllListeners() end
    LocaleShow.listeners = {}
    if LocaleShow.card ~= nil then LocaleShow.card.afterAction = nil end
    for _, o in ipairs(LocaleShow.objects) do CS.Engine.EngineObject.Destroy(o, 0) end
    LocaleShow.objects = {}
    LocaleShow.card, LocaleShow.button = nil, nil
end

return LocaleShow
