-- The game's own task scheduler: functions run after a number of seconds, every frame or a fixed
-- number of times. The host's task scheduler manager calls Init when the game starts, the three
-- phase functions every frame and Shut when the game is freed.
-- The host's manager runs this file by itself while the game's modules require it: both must get
-- the one table, or tasks scheduled through require would never run.
local NAME = "core.Tasks.TaskSchedule.TaskScheduler"
if package.loaded[NAME] ~= nil then return package.loaded[NAME] end
local TaskScheduler = { tasks = {}, nextId = 0, now = 0 }
package.loaded[NAME] = TaskScheduler

local function Clock() return CS.Engine.Time.unscaledTime end

function TaskScheduler.Init()
    TaskScheduler.tasks = {}
    TaskScheduler.now = Clock()
end

function TaskScheduler.Shut()
    TaskScheduler.tasks = {}
end

-- Runs fn after interval seconds, times times (0: forever). Answers an id for Cancel.
function TaskScheduler.Schedule(fn, interval, times)
    TaskScheduler.nextId = TaskScheduler.nextId + 1
    local id = TaskScheduler.nextId
    TaskScheduler.tasks[id] = { fn = fn, interval = interval or 0, times = times or 1, due = Clock() + (interval or 0) }
    return id
end

function TaskScheduler.Cancel(id)
    TaskScheduler.tasks[id] = nil
end

function TaskScheduler.OnUpdate()
    local now = Clock()
    TaskScheduler.now = now
    -- Collect first: a task may schedule others, which must not join this pass.
    local due = {}
    for id, t in pairs(TaskScheduler.tasks) do
        if now >= t.due then due[#due + 1] = id end
    end
    table.sort(due)
    for _, id in ipairs(due) do
        local t = TaskScheduler.tasks[id]
        if t ~= nil then
            if t.times > 0 then
                t.times = t.times - 1
                if t.times == 0 then TaskScheduler.tasks[id] = nil end
            end
            t.due = t.due + t.interval
            t.fn()
        end
    end
end

function TaskScheduler.OnLateUpdate() end

function TaskScheduler.OnFixedUpdate() end

function TaskScheduler.OnAppPause(paused) end

return TaskScheduler
