-- The "chat" screen: a world channel drawn in rich text. Names are coloured, the title is a gradient,
-- an outlined system line uses a font material, and two links act on click: "[复制]" copies an
-- activity code through the clipboard, "[官网]" opens the game's site in the browser. Laid out for a
-- portrait canvas of 750 x 1334 units, centred in whatever the canvas is.
local Chat = {}

local typeof = CS.typeof
local Vector2 = CS.Engine.Vector2
local Color = CS.Engine.Color
local Align = CS.Engine.RichTextAlignment

-- The link colour is used by nothing else on the screen (the window test looks for it).
Chat.LINK = "#00E6FF"
Chat.CODE = "KEL-2024-SPRING"
Chat.SITE = "https://example.com/kel/news"

local function Rect(name, parent, anchor, pivot, pos, size)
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

-- A rich label from the top of the page: y is the distance of its top edge from the page's top.
local function Label(name, y, height, markup, size, align)
    local o = Rect(name, Chat.page, Vector2(0.5, 1), Vector2(0.5, 1), Vector2(0, -y), Vector2(690, height))
    local label = o:AddComponent(typeof(CS.ZU.ZuRichTextUI))
    label.fontSize = size
    label.alignment = align or Align.TopLeft
    label.color = Color(0.93, 0.94, 0.97, 1)
    label:SetText(markup)
    return label, o
end

local function Line(y, who, colour, body)
    local name = colour and string.format("<color=%s><b>%s</b></color>", colour, who) or ("<b>" .. who .. "</b>")
    local markup = name .. "：" .. body
    local label, o = Label("Line", y, 120, markup, 30)
    label.lineSpacing = 1.15
    -- Only lines with links take clicks; the links' built-in actions copy or open.
    label.raycastTarget = string.find(body, "<link", 1, true) ~= nil
    if label.raycastTarget then
        local link = o:AddComponent(typeof(CS.ZU.RichTextLink))
        local function Clicked(id)
            -- The link's own action copies or opens; then the status line shows what the desktop clipboard holds.
            link.onClickAction = nil
            link:Activate(id)
            link.onClickAction = Clicked
            if string.sub(id, 1, 4) == "copy" then
                local held = CS.Engine.Clipboard.text
                Chat.status:SetText("已复制：" .. held)
                CS.Engine.Debug.Log("[Chat] the clipboard holds " .. held)
            end
        end
        link.onClickAction = Clicked
        table.insert(Chat.links, link)
    end
    return label
end

function Chat.Open()
    local canvas = CS.Engine.SceneObject.Find("Canvas")
    Chat.links = {}
    Chat.system = CS.Engine.SceneObject("ChatEvents")
    Chat.system:AddComponent(typeof(CS.Engine.Events.EventSystem))
    Chat.ray = canvas:AddComponent(typeof(CS.Engine.Events.GraphicRaycaster))

    -- Materials and gradients the markup names, registered before the first frame.
    Chat.assets = CS.Engine.SceneObject("ChatAssets")
    local loader = Chat.assets:AddComponent(typeof(CS.ZU.RichTextAssetLoader))
    local outline = CS.Engine.FontMaterial("SystemNotice")
    outline.outlineWidth = 0.08
    outline.outlineColor = Color(0.45, 0.1, 0.05, 1)
    outline.faceColor = Color(1, 0.85, 0.6, 1)
    local gold = CS.Engine.ColorGradient("ChatTitle", Color(1, 0.93, 0.45, 1), Color(1, 0.93, 0.45, 1), Color(0.95, 0.4, 0.1, 1), Color(0.95, 0.4, 0.1, 1))
    local tag = CS.Engine.ColorGradient("NameTag", Color(0.6, 1, 0.6, 1), Color(0.2, 0.7, 1, 1))
    loader.m_allFontMaterials = { outline }
    loader.m_allFontGradient = { gold, tag }
    loader:Register()

    Chat.root = Rect("ChatScreen", canvas, Vector2(0.5, 0.5), Vector2(0.5, 0.5), Vector2(0, 0), Vector2(0, 0))
    local rt = Chat.root.Transform
    rt.anchorMin = Vector2(0, 0)
    rt.anchorMax = Vector2(1, 1)
    local back = Chat.root:AddComponent(typeof(CS.Engine.UI.Image))
    back.color = Color(0.07, 0.08, 0.12, 1)
    back.raycastTarget = false
    Chat.page = Rect("Page", Chat.root, Vector2(0.5, 0.5), Vector2(0.5, 0.5), Vector2(0, 0), Vector2(750, 1334))

    local title = Label("Title", 60, 90, "<b>世界频道</b> · World", 60, Align.Top)
    title:SetColorGP("ChatTitle")
    Chat.title = title

    local y = 190
    Line(y, "小明", "#FF8A65", "今天的活动码是 " .. Chat.CODE .. string.format(' <link="copy__@@__%s"><color=%s>[复制]</color></link>', Chat.CODE, Chat.LINK))
    y = y + 130
    Line(y, "Alice", "#81C784", "The spring event is live, details on the site" .. string.format(' <link="openUrl__@@__%s"><color=%s>[官网]</color></link>', Chat.SITE, Chat.LINK))
    y = y + 130
    Line(y, "阿强", "#BA68C8", "<i>组队打副本吗？</i> 来的 <size=40>👍</size>  😀🎉")
    y = y + 130
    Line(y, "<gradient=NameTag>Moderator</gradient>", nil, "Be kind in the channel. 文明发言，谢谢！")
    y = y + 150
    Label("Notice", y, 80, "<material=SystemNotice><b>【系统】</b>服务器将于 23:00 维护</material>", 34, Align.Top)
    Chat.status = Label("Status", 1200, 60, "点击 [复制] 复制活动码，点击 [官网] 打开网站", 26, Align.Top)
    Chat.status.color = Color(0.6, 0.63, 0.7, 1)
end

function Chat.Close()
    for _, link in ipairs(Chat.links or {}) do
        link.onClickAction = nil
    end
    Chat.links = nil
    for _, o in ipairs({ Chat.root, Chat.system, Chat.assets }) do
        if o ~= nil then CS.Engine.EngineObject.Destroy(o, 0) end
    end
    if Chat.ray ~= nil then CS.Engine.EngineObject.Destroy(Chat.ray, 0) end
    Chat.root, Chat.system, Chat.assets, Chat.ray = nil, nil, nil, nil
end

return Chat
