-- The game's side of the debug console's options page (development builds): the host's options run
-- short chunks that call into this global table. It also keeps the sample's data cache and store the
-- data inspector shows, and the FPS and ping overlay at the top right.
local Vector2 = CS.Engine.Vector2
local Color = CS.Engine.Color

DebugOptions = { overlay = nil, info = nil, clientOffset = 0, serverOffset = 0, timer = nil }

-- What the data inspector shows: the player, the bag and the quests.
DataCache = {
    _cache_obj = {
        player = { id = 10086, name = "阿明", level = 12, vip = 2, gold = 3520, diamonds = 86 },
        bag = {
            { id = 1001, name = "回复药水", count = 5 },
            { id = 2003, name = "铁剑", count = 1, equipped = true },
            { id = 3005, name = "金币袋", count = 3 },
        },
        quests = {
            { id = 1, title = "初到小镇", done = true },
            { id = 2, title = "寻找铁匠", done = false, progress = "1/3" },
        },
        onLevelUp = function() end,
    },
}
Store = { settings = { music = 0.8, sound = 1.0 }, lastServer = 3 }

-- Globals the options page names.
GC = { ForceGC = function()
    collectgarbage("collect")
    CS.Engine.Debug.Log(string.format("[DebugOptions] GC done, Lua memory %.0f KB", collectgarbage("count")))
end }

local function Walk(transform, depth, lines)
    lines[#lines + 1] = string.rep("  ", depth) .. transform.SceneObject.Name
    for i = 0, transform.childCount - 1 do Walk(transform:GetChild(i), depth + 1, lines) end
end

function ShowHierarchy()
    local lines = {}
    local roots = CS.Engine.SceneManager.GetActiveScene():GetRootGameObjects()
    for i = 0, roots.Length - 1 do Walk(roots[i].Transform, 0, lines) end
    CS.Engine.Debug.Log("[DebugOptions] Hierarchy\n" .. table.concat(lines, "\n"))
end

function HideHierarchy() CS.Engine.Debug.Log("[DebugOptions] Hierarchy hidden") end

function PrintQueue() CS.Engine.Debug.Log("[DebugOptions] popup queue: (empty)") end

local function Now(offset) return os.date("%Y-%m-%d %H:%M:%S", os.time() + offset) end

-- Text in "YYYY-MM-DD hh:mm:ss" becomes an offset from now; anything else is refused with a warning.
local function Offset(text)
    local y, mo, d, h, mi, s = string.match(text or "", "^(%d+)-(%d+)-(%d+) (%d+):(%d+):(%d+)$")
    if y == nil then
        CS.Engine.Debug.LogWarning("[DebugOptions] not a time (YYYY-MM-DD hh:mm:ss): " .. tostring(text))
        return nil
    end
    return os.time({ year = y, month = mo, day = d, hour = h, min = mi, sec = s }) - os.time()
end

function DebugOptions.GetClientTime() return Now(DebugOptions.clientOffset) end
function DebugOptions.GetServerTime() return Now(DebugOptions.serverOffset) end
function DebugOptions.SetClientTime(text)
    local o = Offset(text)
    if o then DebugOptions.clientOffset = o; CS.Engine.Debug.Log("[DebugOptions] client time " .. Now(o)) end
end
function DebugOptions.SetServerTime(text)
    local o = Offset(text)
    if o then DebugOptions.serverOffset = o; CS.Engine.Debug.Log("[DebugOptions] server time " .. Now(o)) end
end

function DebugOptions.ShowTileMap() CS.Engine.Debug.Log("[DebugOptions] tile map coordinates " .. tostring(CS.ZU.DebugOptionsData.IsShowTileMapEnable())) end
function DebugOptions.ShowLoverRoomTileMap() CS.Engine.Debug.Log("[DebugOptions] room tiles " .. tostring(CS.ZU.DebugOptionsData.IsShowTileLoverRoomMapEnable())) end
function DebugOptions.UnlockSystemSwitch(on) CS.Engine.Debug.Log("[DebugOptions] unlock system " .. tostring(on)) end
function DebugOptions.OpenConsolePage() CS.Engine.Debug.Log("[DebugOptions] the line console has no page in the sample") end
function DebugOptions.OpenAdjustPage() CS.Engine.Debug.Log("[DebugOptions] the data adjust page has no page in the sample") end
function DebugOptions.ShowPlot() CS.Engine.Debug.Log("[DebugOptions] no story dialogue in the sample") end

-- The debug overlay: a panel under the HUD with the frame, the time scale and the object count.
function DebugOptions.ShowDebugInfo(on)
    if on and DebugOptions.info == nil then
        local canvas = CS.Engine.SceneObject.Find("Canvas")
        if canvas == nil then return end
        local go = CS.Engine.SceneObject("DebugInfo", CS.typeof(CS.Engine.RectTransform))
        go.Transform:SetParent(canvas.Transform, false)
        local rect = go.Transform
        rect.anchorMin = Vector2(0, 0)
        rect.anchorMax = Vector2(0, 0)
        rect.pivot = Vector2(0, 0)
        rect.anchoredPosition = Vector2(12, 12)
        rect.sizeDelta = Vector2(420, 90)
        local bg = go:AddComponent(CS.typeof(CS.Engine.UI.Image))
        bg.color = Color(0, 0, 0, 0.6)
        bg.raycastTarget = false
        local label = CS.Engine.SceneObject("Text", CS.typeof(CS.Engine.RectTransform))
        label.Transform:SetParent(go.Transform, false)
        label.Transform.anchorMin = Vector2(0, 0)
        label.Transform.anchorMax = Vector2(1, 1)
        label.Transform.sizeDelta = Vector2(-16, -8)
        local text = label:AddComponent(CS.typeof(CS.Engine.UI.Text))
        text.fontSize = 22
        text.color = Color(0.6, 1, 0.6, 1)
        text.raycastTarget = false
        DebugOptions.info = { root = go, text = text }
        DebugOptions.RefreshInfo()
        CS.Engine.Debug.Log("[DebugOptions] debug info shown")
    elseif not on and DebugOptions.info ~= nil then
        CS.Engine.EngineObject.Destroy(DebugOptions.info.root, 0)
        DebugOptions.info = nil
        CS.Engine.Debug.Log("[DebugOptions] debug info hidden")
    end
end

function DebugOptions.RefreshInfo()
    local info = DebugOptions.info
    if info == nil then return end
    info.text.text = string.format("帧 %d  时间缩放 %.1f\nLua 内存 %.0f KB", CS.Engine.Time.frameCount, CS.Engine.Time.timeScale, collectgarbage("count"))
end

-- The FPS and ping overlay at the top right, refreshed twice a second.
local frames, since = 0, 0
function DebugOptions.Tick()
    frames = frames + 1
    since = since + CS.Engine.Time.unscaledDeltaTime
    if since >= 0.5 then
        local overlay = DebugOptions.overlay
        if overlay ~= nil then
            overlay:SetString("fps", string.format("FPS %d", math.floor(frames / since + 0.5)))
            overlay:SetString("ping", "Ping 离线")
        end
        frames, since = 0, 0
        DebugOptions.RefreshInfo()
    end
end

function DebugOptions.Init()
    local go = CS.Engine.SceneObject("DebugOverlay")
    local overlay = go:AddComponent(CS.typeof(CS.ZU.ShowString))
    overlay.anchorRight = true
    overlay:SetString("fps", "FPS --")
    DebugOptions.overlay = overlay
    if CS.ZU.DebugOptionsData.IsShowDebugInfo() then DebugOptions.ShowDebugInfo(true) end
    local tasks = require("core.Tasks.TaskSchedule.TaskScheduler")
    DebugOptions.timer = tasks.Schedule(DebugOptions.Tick, 0, 0)
end

function DebugOptions.Free()
    if DebugOptions.timer ~= nil then
        require("core.Tasks.TaskSchedule.TaskScheduler").Cancel(DebugOptions.timer)
        DebugOptions.timer = nil
    end
    DebugOptions.ShowDebugInfo(false)
    DebugOptions.overlay = nil
end

return DebugOptions
