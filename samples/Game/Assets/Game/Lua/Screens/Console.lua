-- The "console" screen: the map with the debug console open over it (development builds), on its
-- options page of the game's own switches. The console's corner button or the ` key closes it.
local Game = require("Screens.Game")
local Console = {}

function Console.Open()
    Game.Open()
    local console = CS.Engine.DebugConsole
    if not console.IsInstalled then
        CS.Engine.Debug.LogWarning("[Screens] the debug console exists only in development builds")
        return
    end
    console.Open()
    console.ShowTab("Kel")
end

function Console.Close()
    CS.Engine.DebugConsole.Close()
    Game.Close()
end

return Console
