-- The game's main script. The host runs it when the boot has entered the game and then calls the
-- global Init, which opens the screen the screen switcher chose (Screens/Screens.lua: the Player's
-- --screen, else the first one, the map); Free runs when the application unloads (quit or restart).
function Init()
    local launcher = CS.Engine.SceneObject.Find("Launcher")
    if launcher ~= nil then CS.Engine.EngineObject.Destroy(launcher, 0) end
    CS.ZU.RoutineManager.Instance:UnSetLuaSchedule()
    -- The sound of every control: GameAudio.Play(name, channel).
    require("Play.GameAudio")
    Screens = require("Screens.Screens")
    Screens.Open(Screens.chosen or Screens.list[1].name)
    CS.Engine.Debug.Log("[Main] Init")
end

function Free()
    if Screens ~= nil then Screens.Close() end
    if GameAudio ~= nil then GameAudio.Free() end
    CS.Engine.Debug.Log("[Main] Free")
end
