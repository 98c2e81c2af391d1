-- A chat line on the first game screen. When the option "ChatUrl" names a WebSocket chat room (for
-- example the development server's ws://127.0.0.1:PORT/ws/chat), the game connects to it: Enter
-- opens the line, typed text goes in, Enter sends it, Escape closes; what arrives is shown above.
local Chat = { socket = nil, typing = false, draft = "", lines = {}, label = nil }

local UTF8 = CS.System.Text.Encoding.UTF8
local KeyCode = CS.Engine.KeyCode
local KeyDown = CS.ZU.KeyStatus.KeyDown
local MAX_LINES = 5

local function Refresh()
    if Chat.label == nil then
        return
    end
    local text = table.concat(Chat.lines, "\n")
    if Chat.typing then
        text = text .. "\n> " .. Chat.draft .. "_"
    elseif Chat.socket ~= nil then
        text = text .. "\n(Enter to chat)"
    end
    Chat.label.text = text
end

local function Add(line)
    table.insert(Chat.lines, line)
    while #Chat.lines > MAX_LINES do
        table.remove(Chat.lines, 1)
    end
    Refresh()
end

local function BuildLabel()
    local canvas = CS.Engine.SceneObject.Find("Canvas")
    local go = CS.Engine.SceneObject("Chat", CS.typeof(CS.Engine.RectTransform))
    go.Transform:SetParent(canvas.Transform, false)
    local rect = go.Transform
    rect.anchorMin = CS.Engine.Vector2(0, 0)
    rect.anchorMax = CS.Engine.Vector2(1, 0)
    rect.pivot = CS.Engine.Vector2(0, 0)
    rect.anchoredPosition = CS.Engine.Vector2(16, 12)
    rect.sizeDelta = CS.Engine.Vector2(-32, 160)
    local text = go:AddComponent(CS.typeof(CS.Engine.UI.Text))
    text.fontSize = 20
    text.alignment = CS.Engine.TextAnchor.LowerLeft
    text.color = CS.Engine.Color(1, 1, 1, 1)
    -- A label: clicks and drags through it still reach the map.
    text.raycastTarget = false
    return text
end

function Chat.OnEnter()
    -- Enter in the panel's text field submits the field, not the chat.
    if Chat.socket == nil or (MapObjects ~= nil and MapObjects.Typing()) then
        return
    end
    if Chat.typing and #Chat.draft > 0 then
        Chat.socket:Send(UTF8:GetBytes(Chat.draft))
        Chat.draft = ""
    end
    Chat.typing = not Chat.typing
    Refresh()
end

function Chat.OnEscape()
    Chat.typing = false
    Chat.draft = ""
    Refresh()
end

-- Typed characters of this frame go into the draft while the line is open.
function Chat.Update()
    if not Chat.typing then
        return
    end
    local typed = CS.Engine.Input.inputString
    if typed == nil or typed == "" then
        return
    end
    for _, code in utf8.codes(typed) do
        if code == 8 then
            Chat.draft = string.sub(Chat.draft, 1, -2)
        elseif code >= 32 then
            Chat.draft = Chat.draft .. utf8.char(code)
        end
    end
    Refresh()
end

function Chat.Init(input)
    local url = CS.ZU.ZutConfig.Instance:GetS("ChatUrl")
    Chat.label = BuildLabel()
    if url == nil or url == "" then
        Refresh()
        return
    end
    local socket = CS.ZU.NetworkManager.Instance:WebSocket(url)
    if socket == nil then
        Add("chat: cannot use " .. url)
        return
    end
    Chat.socket = socket
    socket:OnOpen(function() Add("chat: connected") end)
    socket:OnMessage(function(buf) Add(UTF8:GetString(buf.Array, 0, buf.Len)) end)
    socket:OnError(function(code, text) Add("chat: " .. text) end)
    socket:OnClose(function(code) Add("chat: closed") end)
    socket:Connect()
    input:RegisterKBInput(KeyCode.Return, KeyDown, Chat.OnEnter)
    input:RegisterKBInput(KeyCode.Escape, KeyDown, Chat.OnEscape)
    Refresh()
end

function Chat.Free(input)
    if Chat.socket ~= nil then
        input:UnRegisterKBInput(KeyCode.Return, KeyDown, Chat.OnEnter)
        input:UnRegisterKBInput(KeyCode.Escape, KeyDown, Chat.OnEscape)
        Chat.socket = nil
    end
    Chat.typing = false
    Chat.label = nil
    Chat.lines = {}
end

return Chat
