-- Coins that appear where the player clicks (a press and release without a drag). They come from the
-- pool manager and go back to it after a few seconds, so clicking keeps reusing the same objects.
-- A click that began on a map object or on the HUD belongs to that object, not to the ground.
local Markers = { dragged = false, onObject = false, pending = 0 }

local PREFAB = "Assets/Game/Res/Prefabs/Coin.prefab"
local LIFETIME = 3
local Pools = CS.ZU.PoolManager.Instance
local Vector3 = CS.Engine.Vector3
local tasks = require("core.Tasks.TaskSchedule.TaskScheduler")

function Markers.OnDown(data)
    Markers.dragged = false
    Markers.onObject = MapObjects ~= nil and MapObjects.Hit(data.position) ~= nil
end

function Markers.OnMove(data)
    Markers.dragged = true
end

function Markers.OnUp(data)
    if Markers.dragged or Markers.onObject then
        return
    end
    local camera = CS.Engine.Camera.main
    if camera == nil then
        return
    end
    local p = camera:ScreenToWorldPoint(Vector3(data.position.x, data.position.y, 0))
    -- The event record is reused for the next event; keep the pixel position for the log line.
    local sx, sy = math.floor(data.position.x + 0.5), math.floor(data.position.y + 0.5)
    Markers.pending = Markers.pending + 1
    Pools:LoadAsync(PREFAB, function(coin)
        Markers.pending = Markers.pending - 1
        if coin == nil then
            return
        end
        coin.Transform.position = Vector3(p.x, p.y, 0)
        -- One line per coin, so a run (and the window test) can count the clicks the game saw.
        CS.Engine.Debug.Log(string.format("[Markers] coin at %d,%d", sx, sy))
        tasks.Schedule(function()
            Pools:Recycle(coin, false)
        end, LIFETIME, 1)
    end, nil)
end

function Markers.Init(input)
    input:OnPointerDownHandler("+", Markers.OnDown)
    input:OnPointerMoveHandler("+", Markers.OnMove)
    input:OnPointerUpHandler("+", Markers.OnUp)
end

function Markers.Free(input)
    input:OnPointerDownHandler("-", Markers.OnDown)
    input:OnPointerMoveHandler("-", Markers.OnMove)
    input:OnPointerUpHandler("-", Markers.OnUp)
end

return Markers
