-- The sample's screen switcher. Each screen is a Lua module under Screens/ with Open() and Close();
-- the table below names them, the default first. Adding a screen is one module file and one line
-- here (docs/screens.md). The Player's --screen NAME opens one after the boot, --screen list prints
-- these names: the Player learns them from this table, so the two cannot disagree.
local Screens = {
    list = {
        { name = "game", module = "Screens.Game" },                  -- the map of tiles and coins
        { name = "drawing-check", module = "Screens.DrawingCheck" }, -- the rendering check scene
        { name = "tutorial", module = "Screens.Tutorial" },          -- the first-run guide over a button and a house
    },
    chosen = nil,  -- the name the Player answered for this run
    current = nil, -- the open screen's module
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

function Screens.Open(name)
    local entry = Screens.Find(name)
    if entry == nil then
        CS.Engine.Debug.LogWarning("[Screens] no screen \"" .. tostring(name) .. "\"; the screens are " .. table.concat(Screens.Names(), ", "))
        return false
    end
    Screens.Close()
    local screen = require(entry.module)
    Screens.current = screen
    screen.Open()
    CS.Engine.Debug.Log(string.format("[Screens] open %s (frame %d)", name, CS.Engine.Time.frameCount))
    return true
end

function Screens.Close()
    local screen = Screens.current
    Screens.current = nil
    if screen ~= nil and screen.Close ~= nil then screen.Close() end
end

return Screens
