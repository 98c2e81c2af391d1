-- The boot script. The host runs it before the first scene loads; it wires the application's
-- callbacks and returns. Once the first scene is up and the managers are registered, the host
-- calls OnInitedCallback, and from there this script drives the start: the environment (bundle
-- manifest, configuration, task scheduler), start-up information, a short content check shown on
-- the launcher, and finally the game's main script, which opens the screen the switcher chose.
local App = CS.ZU.App.Instance
local Bootstrap = CS.ZU.Bootstrap
local Vector2 = CS.Engine.Vector2
local Color = CS.Engine.Color

-- Frames the launcher stays up while its bar fills (the content check of a real release).
local CHECK_FRAMES = 40

Boot = { frame = 0, stage = "wait", launcher = nil }

-- Fills the launcher's bar to p (0..1) and shows a status line.
local function ShowProgress(p, status)
    local l = Boot.launcher
    if l == nil then return end
    l.fill.anchorMax = Vector2(p, 1)
    l.status.text = status
end

Bootstrap.OnLauncherInit = function(go)
    local t = go.Transform
    local l = {
        root = go,
        fill = t:Find("ProgressBar/Fill"),
        status = t:Find("Status").SceneObject:GetComponent(CS.typeof(CS.Engine.UI.Text)),
    }
    t:Find("Background").SceneObject:GetComponent(CS.typeof(CS.Engine.UI.Image)).color = Color(0.09, 0.11, 0.16, 1)
    t:Find("ProgressBar").SceneObject:GetComponent(CS.typeof(CS.Engine.UI.Image)).color = Color(0.2, 0.23, 0.3, 1)
    t:Find("ProgressBar/Fill").SceneObject:GetComponent(CS.typeof(CS.Engine.UI.Image)).color = Color(0.95, 0.7, 0.2, 1)
    local title = t:Find("Title").SceneObject:GetComponent(CS.typeof(CS.Engine.UI.Text))
    title.text = "Kel"
    title.fontSize = 96
    title.alignment = CS.Engine.TextAnchor.MiddleCenter
    title.color = Color(1, 1, 1, 1)
    l.status.fontSize = 26
    l.status.alignment = CS.Engine.TextAnchor.MiddleCenter
    l.status.color = Color(0.8, 0.85, 0.95, 1)
    Boot.launcher = l
    ShowProgress(0, "Starting…")
end

-- Called every frame by the routine manager until the game's main script takes over.
function Boot.Tick()
    if Boot.stage == "check" then
        Boot.frame = Boot.frame + 1
        local p = Boot.frame / CHECK_FRAMES
        if p < 0.5 then
            ShowProgress(p, "Checking content " .. App.ResVer .. "…")
        elseif p < 1 then
            ShowProgress(p, "Loading the game…")
        else
            ShowProgress(1, "Entering the game…")
            Boot.stage = "enter"
            App:EnterGameMain(nil)
        end
    end
end

-- The version list in force: the saved one after an update (the boot has already dropped it when
-- the application is newer), else the packaged one.
local function InstalledList()
    local f = io.open(CS.ZU.ResourceConfig.Join(CS.ZU.ResourceConfig.SaveDataPath, "version.txt"), "rb")
    if f == nil then return App:ReadAsset("version.txt") end
    local text = f:read("a")
    f:close()
    return text
end

-- The updater lives in its own script bundle; once it is done (or has nothing to do) the content check runs.
local function Update()
    local ok, updater = pcall(require, "Updater.Updater")
    if not ok or type(updater) ~= "table" then
        CS.Engine.Debug.LogWarning("[Boot] no updater: " .. tostring(updater))
        Boot.stage = "check"
        return
    end
    updater.Run(ShowProgress, function(updated)
        if not updated then Boot.stage = "check" end
    end)
end

App.OnInitedCallback = function()
    local list = InstalledList()
    local luaMgr = CS.ZU.LuaManager.Instance
    luaMgr:LoadAllScriptPath(list)
    local updaterBundle = string.match("\n" .. list, "\n(game/updater_[^|\n]*)|")
    if updaterBundle ~= nil then luaMgr:AddScriptPath("game/updater", updaterBundle) end
    -- The screen switcher names its screens to the Player as soon as the scripts can load, before
    -- any update runs; "" means the Player stops instead (it only lists them, or refused a name).
    if require("Screens.Screens").Announce() == "" then return end
    local routines = CS.ZU.RoutineManager.Instance
    routines:SetLuaSchedule("Boot", "Tick")
    routines:StartRoutine(App:InitEnv(function()
        App:InitExtMgrs()
        local rules = require("PackRule.ResPackRule")
        CS.ZU.ResourceManager.Instance:SetPackRule(rules.GetPackPath)
        CS.Engine.Debug.Log(string.format("[Boot] language %d, time zone %+d, development %s",
            App:LoadLanguage(), App:GetTimeZoneOffset(), tostring(App:IsDevelopment())))
        Update()
    end))
end
