-- The lobby (portrait, 750 x 1334 canvas units): a top bar with the player's avatar, name, level and
-- the coin and gem counters with their "+" buttons, the event card, and a grid of big buttons, one per
-- feature screen. A button opens its screen through the switcher (Screens.OpenFrom), so Esc on that
-- screen comes back here. Each press is logged as "[Home] ...", which the tests read.
local Home = { listeners = {}, root = nil, system = nil }

local Ui = require("Play.Ui")
local tasks = require("core.Tasks.TaskSchedule.TaskScheduler")
local Vector2 = CS.Engine.Vector2
local Color = CS.Engine.Color
local typeof = CS.typeof

-- The feature buttons, two to a row, left to right and top to bottom.
Home.features = {
    { screen = "game", label = "地图" },
    { screen = "widgets", label = "控件" },
    { screen = "gallery", label = "图鉴" },
    { screen = "chat", label = "聊天" },
    { screen = "photo", label = "拍照" },
    { screen = "story", label = "剧情" },
    { screen = "office", label = "办公室" },
    { screen = "tutorial", label = "引导" },
}

-- The grid's geometry in canvas units from the centre: the columns' x, the first row's y, the step down.
local COLUMN_X, FIRST_ROW_Y, ROW_STEP = 175, 40, 180
local TILE = Vector2(330, 160)
local BAR_Y = 580

local function Log(text) CS.Engine.Debug.Log("[Home] " .. text) end

local function Listen(event, fn)
    event:AddListener(fn)
    table.insert(Home.listeners, event)
end

local function Label(name, parent, pos, size, text, fontSize, color)
    return Ui.Text(Ui.Rect(name, parent, pos, size), text, fontSize, color or Ui.WHITE)
end

local function Picture(name, parent, pos, size, path)
    local img = Ui.Image(Ui.Rect(name, parent, pos, size), path, false)
    img.raycastTarget = false
    return img
end

-- The switch happens in the next frame: this press's button (and all of the lobby) is destroyed by it.
function Home.Go(screen)
    Log("go " .. screen)
    tasks.Schedule(function() Screens.OpenFrom(screen, "home") end, 0, 1)
end

local function Button(o, graphic, fn)
    local button = o:AddComponent(typeof(CS.Engine.UI.Button))
    button.targetGraphic = graphic
    Listen(button.onClick, fn)
    return button
end

-- A counter: the dark pill, the currency's icon at its left end, the amount, a "+" at its right end.
local function Counter(name, parent, x, icon, amount)
    local pill = Ui.Rect(name, parent, Vector2(x, 0), Vector2(170, 56))
    Ui.Image(pill, "UI/Home/pill.png", true).raycastTarget = false
    Picture("Icon", pill, Vector2(-82, 0), Vector2(60, 60), icon)
    Label("Amount", pill, Vector2(-4, 0), Vector2(110, 44), amount, 28)
    local plus = Ui.Rect("Plus", pill, Vector2(85, 0), Vector2(52, 52))
    Button(plus, Ui.Image(plus, "UI/Home/plus.png", false), function() Log("add " .. name) end)
end

local function TopBar(root)
    local bar = Ui.Rect("TopBar", root, Vector2(0, BAR_Y), Vector2(750, 150))
    local back = bar:AddComponent(typeof(CS.Engine.UI.Image))
    back.color = Color(0.06, 0.08, 0.16, 0.55)
    back.raycastTarget = false
    local avatar = Ui.Rect("Avatar", bar, Vector2(-305, 0), Vector2(108, 108))
    Button(avatar, Ui.Image(avatar, "UI/Portrait/avatar.png", false), function() Log("profile") end)
    Picture("Frame", avatar, Vector2(0, 0), Vector2(108, 108), "UI/Portrait/avatar_frame.png")
    local level = Ui.Rect("Level", bar, Vector2(-262, -40), Vector2(50, 50))
    Ui.Image(level, "UI/Home/level.png", false).raycastTarget = false
    Label("Value", level, Vector2(0, 0), Vector2(50, 40), "12", 24)
    Label("Name", bar, Vector2(-150, 18), Vector2(180, 44), "勇者小明", 30)
    Label("Id", bar, Vector2(-150, -22), Vector2(180, 30), "ID 100234", 20, Color(0.8, 0.84, 0.95, 1))
    Counter("Coins", bar, 38, "UI/Icons/coin.png", "12,800")
    Counter("Gems", bar, 262, "UI/Icons/gem.png", "360")
end

-- The event card: the day's event, its line and what is left of it; a press opens the map it is on.
local function Event(root)
    local card = Ui.Rect("Event", root, Vector2(0, 330), Vector2(690, 304))
    Button(card, Ui.Image(card, "UI/Home/event.png", false), function() Home.Go("game") end)
    Label("Title", card, Vector2(-120, 62), Vector2(420, 56), "限时活动：金币节", 40)
    Label("Line", card, Vector2(-120, 2), Vector2(420, 40), "三天内收集的金币翻倍", 26)
    Label("Left", card, Vector2(-120, -62), Vector2(420, 34), "剩余 2 天 14 小时", 22, Color(1, 0.92, 0.7, 1))
end

local function Grid(root)
    for i, f in ipairs(Home.features) do
        local column, row = (i - 1) % 2, (i - 1) // 2
        local pos = Vector2((column == 0 and -1 or 1) * COLUMN_X, FIRST_ROW_Y - row * ROW_STEP)
        local tile = Ui.Rect("Feature_" .. f.screen, root, pos, TILE)
        local face = Ui.Image(tile, "UI/Buttons/button_blue_normal.png", true)
        Picture("Icon", tile, Vector2(-92, 6), Vector2(104, 104), "UI/Home/icon_" .. f.screen .. ".png")
        Label("Label", tile, Vector2(48, 6), Vector2(190, 60), f.label, 44)
        local screen = f.screen
        Button(tile, face, function() Home.Go(screen) end)
    end
end

function Home.Open()
    Home.system = CS.Engine.SceneObject("EventSystem")
    Home.system:AddComponent(typeof(CS.Engine.Events.EventSystem))
    Home.root = Ui.Canvas("HomeCanvas")
    Ui.Image(Ui.Fill("Backdrop", Home.root), "UI/Home/lobby.png", false).raycastTarget = false
    TopBar(Home.root)
    Event(Home.root)
    Grid(Home.root)
end

function Home.Close()
    for _, e in ipairs(Home.listeners) do e:RemoveAllListeners() end
    Home.listeners = {}
    for _, o in ipairs({ Home.root, Home.system }) do
        if o ~= nil then CS.Engine.EngineObject.Destroy(o, 0) end
    end
    Home.root, Home.system = nil, nil
end

return Home
