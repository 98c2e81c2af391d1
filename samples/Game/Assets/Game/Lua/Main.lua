-- The game's main script. The host runs it when the boot has entered the game and then calls the
-- global Init, which opens the screen the screen switcher chose (Screens/Screens.lua: the Player's
-- --screen, else the first one, the map); Free runs when the application unloads (quit or restart).
function Init()
    local launcher = CS.Engine.SceneObject.Find("Launcher")
    if launcher ~= nil then CS.Engine.EngineObject.Destroy(launcher, 0) end
    CS.ZU.RoutineManager.Instance:UnSetLuaSchedule()
    -- Development builds: the game's side of the debug console (its options, the data it inspects, the FPS overlay).
    if CS.ZU.App.Instance:IsDevelopment() then require("Debug.DebugOptions").Init() end
    -- The sound of every control: GameAudio.Play(name, channel).
    require("Play.GameAudio")
    Screens = require("Screens.Screens")
    Screens.Open(Screens.chosen or Screens.list[1].name)
    CS.Engine.Debug.Log("[Main] Init")
end

function Free()
    if Screens ~= nil then Screens.Close() end
    if DebugOptions ~= nil and DebugOptions.Free ~= nil then DebugOptions.Free() end
    if GameAudio ~= nil then GameAudio.Free() end
    CS.Engine.Debug.Log("[Main] Free")
end
