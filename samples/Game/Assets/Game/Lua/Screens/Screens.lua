-- The sample's screen switcher. Each screen is a Lua module under Screens/ with Open() and Close();
-- the table below names them, the default first. Adding a screen is one module file and one line
-- here (docs/screens.md). The Player's --screen NAME opens one after the boot, --screen list prints
-- these names: the Player learns them from this table, so the two cannot disagree.
local Screens = {
    list = {
        { name = "game", module = "Screens.Game" },                  -- the map of tiles and coins
        { name = "drawing-check", module = "Screens.DrawingCheck" }, -- the rendering check scene
        { name = "console", module = "Screens.Console" },            -- the map with the debug console open
        { name = "tutorial", module = "Screens.Tutorial" },          -- the first-run guide over a button and a house
        { name = "gallery", module = "Screens.Gallery" },            -- portrait frames, layout, bars, radar, mirrors
        { name = "office", module = "Screens.Office" },              -- the office map: tiles, fog, villagers, effects
        { name = "chat", module = "Screens.Chat" },                  -- rich-text chat: colours, gradients, links
        { name = "photo", module = "Screens.Photo" },                -- camera, blurred popup, saving, QR, error reports
        { name = "widgets", module = "Screens.Widgets" },            -- the game's buttons, tabs, slider and switch
        { name = "story", module = "Screens.Story" },                -- a timeline of animated texts
        { name = "home", module = "Screens.Home" },                  -- the lobby: top bar, event, a button per screen
    },
    chosen = nil,  -- the name the Player answered for this run
    current = nil, -- the open screen's module
    back = nil,    -- the screen Esc returns to, when the open one was opened from another (OpenFrom)
}

function Screens.Names()
    local names = {}
    for i, s in ipairs(Screens.list) do names[i] = s.name end
    return names
end

function Screens.Find(name)
    for _, s in ipairs(Screens.list) do
        if s.name == name then return s end
    end
    return nil
end

-- The Player (when it runs the content) is told the names and answers the one to open, or "" when it
-- stops instead (it was asked for the list, or for a name not in it). Elsewhere the default opens.
function Screens.Announce()
    local names = Screens.Names()
    local ok, request = pcall(function() return CS.Player.ScreenRequest end)
    if ok and request ~= nil then
        Screens.chosen = request.Offer(table.concat(names, "\n"))
    else
        Screens.chosen = names[1]
    end
    return Screens.chosen
end

local function Show(name, entry)
    local screen = require(entry.module)
    Screens.current = screen
    screen.Open()
    CS.Engine.Debug.Log(string.format("[Screens] open %s (frame %d)", name, CS.Engine.Time.frameCount))
    return true
end

local function Find(name)
    local entry = Screens.Find(name)
    if entry == nil then
        CS.Engine.Debug.LogWarning("[Screens] no screen \"" .. tostring(name) .. "\"; the screens are " .. table.concat(Screens.Names(), ", "))
    end
    return entry
end

function Screens.Open(name)
    local entry = Find(name)
    if entry == nil then
        return false
    end
    Screens.Close()
    return Show(name, entry)
end

-- Opens name from the screen back (the home screen's buttons): Esc on it returns to back. The key is
-- taken before the screen opens, so it hears Esc first and leaves it to the screen while the screen
-- uses it (the map's chat line, a focused text field).
function Screens.OpenFrom(name, back)
    local entry = Find(name)
    if entry == nil then
        return false
    end
    Screens.Close()
    Screens.back = back
    CS.ZU.InputMgr.Instance:RegisterKBInput(CS.Engine.KeyCode.Escape, CS.ZU.KeyStatus.KeyDown, Screens.OnBack)
    return Show(name, entry)
end

function Screens.OnBack()
    local back = Screens.back
    if back == nil or Screens.leaving then return end
    if (Chat ~= nil and Chat.typing) or (MapObjects ~= nil and MapObjects.Typing()) then return end
    Screens.leaving = true
    -- In the next frame: the key's callbacks are not changed while they run.
    require("core.Tasks.TaskSchedule.TaskScheduler").Schedule(function()
        Screens.leaving = false
        Screens.Open(back)
    end, 0, 1)
end

function Screens.Close()
    if Screens.back ~= nil then
        CS.ZU.InputMgr.Instance:UnRegisterKBInput(CS.Engine.KeyCode.Escape, CS.ZU.KeyStatus.KeyDown, Screens.OnBack)
        Screens.back = nil
    end
    local screen = Screens.current
    Screens.current = nil
    if screen ~= nil and screen.Close ~= nil then screen.Close() end
end

return Screens
