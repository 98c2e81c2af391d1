-- The boot script. The host runs it before the first scene loads; it wires the application's
-- callbacks and returns. Once the first scene is up and the managers are registered, the host
-- calls OnInitedCallback, and from there this script drives the start: the environment (bundle
-- manifest, configuration, task scheduler), start-up information, a short content check shown on
-- the launcher, and finally the game's main script, which opens the screen the switcher chose.
local App = CS.ZU.App.Instance
local Bootstrap = CS.ZU.Bootstrap
local Vector2 = CS.Engine.Vector2
local Color = CS.Engine.Color

-- Frames an update failure stays readable on the launcher before the game goes on without it.
local FAILURE_FRAMES = 120

Boot = { frame = 0, stage = "wait", launcher = nil, shown = nil, failed = false }

-- The game server's start-up information. The host's log manager reads ServerBaseInfo.logOn when the
-- environment starts (App:InitEnv below): 0 or missing keeps console errors on the device even when
-- "DBGLogUpload" and "LogUploadURL" ask for upload. The sample has no game server, so it allows
-- upload here; a game fills this table from its server's answer before the environment starts.
ServerBaseInfo = ServerBaseInfo or { logOn = 1 }

-- Fills the launcher's bar to p (0..1) and shows a status line: a source text (simplified
-- Chinese) with {0}, {1}… filled from the further arguments, which the status label translates,
-- now and again when the language switches. Each visible change is logged as "[Launcher] …".
local function ShowProgress(p, status, ...)
    local l = Boot.launcher
    if l == nil then return end
    l.fill.anchorMax = Vector2(p, 1)
    local args = table.pack(...)
    if args.n > 0 then l.status:SetText(status, { ... }) else l.status:SetText(status) end
    local shown = string.format("%d%% %s", math.floor(p * 100 + 0.5), l.status._mText.text)
    if shown ~= Boot.shown then
        Boot.shown = shown
        CS.Engine.Debug.Log("[Launcher] " .. shown)
    end
end

-- The launcher's confirmation dialog lies in its own bundle beside the launcher's.
CS.ZU.ConfirmDialog.TemplatePath = "Assets/Game/Res/Framework/Dialogs/ConfirmDialog.prefab"

local Update

-- The answer to the failure dialog: OK tries the update again, Cancel plays on at once.
local function OnFailureAnswer(retry)
    Boot.dialog = nil
    CS.Engine.Debug.Log("[Launcher] dialog answered: " .. (retry and "retry" or "play on"))
    if retry then
        Boot.failed, Boot.frame, Boot.stage = false, 0, "wait"
        Update()
    else
        Boot.frame = FAILURE_FRAMES
    end
end

-- The updater's failure: the text stays up for a moment with a dialog in the player's language
-- (the built-in launcher texts) asking whether to try again, then the game starts on what it has.
local function ShowFailure(status, ...)
    Boot.failed = true
    local l = Boot.launcher
    ShowProgress(l ~= nil and l.fill.anchorMax.x or 0, status, ...)
    if Boot.dialog == nil then
        Boot.dialog = CS.ZU.ConfirmDialog.Show("更新出错：请点击重试", "提示", CS.ZU.Locale.Instance.language, OnFailureAnswer, false)
        if Boot.dialog ~= nil then
            local d = Boot.dialog
            local function Label(button) return button.Transform:Find("Text").SceneObject:GetComponent(CS.typeof(CS.Engine.UI.Text)).text end
            CS.Engine.Debug.Log(string.format("[Launcher] dialog: %s / %s / %s / %s", d.titleText.text, d.contentText.text, Label(d.btnOk), Label(d.btnCancel)))
        end
    end
end

-- The starting language: the Player's --language CODE when given, else what App.LoadLanguage
-- chose (the stored setting, the system's language, the build's default).
local function StartLanguage()
    local Locale = CS.ZU.Locale.Instance
    local index = App:LoadLanguage()
    Locale:InitLanguageConfig()
    local ok, code = pcall(function() return CS.Player.LanguageRequest.Code end)
    if ok and code ~= nil and code ~= "" then
        local asked = Locale:FindLanguageIndex(code)
        if asked ~= 0 then index = asked else
            CS.Engine.Debug.LogWarning("[Boot] --language " .. code .. ": the content has no such language; starting in language " .. index)
        end
    end
    Locale:SetLanguage(index)
    return index
end

Bootstrap.OnLauncherInit = function(go)
    local t = go.Transform
    local status = t:Find("Status").SceneObject
    local l = {
        root = go,
        fill = t:Find("ProgressBar/Fill"),
        status = status:GetComponent(CS.typeof(CS.ZU.TextLocale)) or status:AddComponent(CS.typeof(CS.ZU.TextLocale)),
    }
    t:Find("Background").SceneObject:GetComponent(CS.typeof(CS.Engine.UI.Image)).color = Color(0.09, 0.11, 0.16, 1)
    t:Find("ProgressBar").SceneObject:GetComponent(CS.typeof(CS.Engine.UI.Image)).color = Color(0.2, 0.23, 0.3, 1)
    t:Find("ProgressBar/Fill").SceneObject:GetComponent(CS.typeof(CS.Engine.UI.Image)).color = Color(0.95, 0.7, 0.2, 1)
    local title = t:Find("Title").SceneObject:GetComponent(CS.typeof(CS.Engine.UI.Text))
    title.text = "Kel"
    title.fontSize = 96
    title.alignment = CS.Engine.TextAnchor.MiddleCenter
    title.color = Color(1, 1, 1, 1)
    local label = l.status._mText
    label.fontSize = 32
    label.alignment = CS.Engine.TextAnchor.MiddleCenter
    label.color = Color(0.8, 0.85, 0.95, 1)
    Boot.launcher = l
    ShowProgress(0, "正在启动…")
end

-- Called every frame by the routine manager until the game's main script takes over. The bar
-- itself follows the updater; once it is done the game enters, after a failure has been read.
function Boot.Tick()
    if Boot.stage == "check" then
        Boot.frame = Boot.frame + 1
        if Boot.failed and Boot.frame < FAILURE_FRAMES then return end
        if Boot.dialog ~= nil then
            -- Nobody answered: the game goes on without the update, and the dialog goes with the launcher.
            Boot.dialog.action = nil
            Boot.dialog:Close()
            Boot.dialog = nil
        end
        ShowProgress(1, "正在进入游戏…")
        Boot.stage = "enter"
        App:EnterGameMain(nil)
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
Update = function()
    local ok, updater = pcall(require, "Updater.Updater")
    if not ok or type(updater) ~= "table" then
        CS.Engine.Debug.LogWarning("[Boot] no updater: " .. tostring(updater))
        Boot.stage = "check"
        return
    end
    updater.onFailure = ShowFailure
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
            StartLanguage(), App:GetTimeZoneOffset(), tostring(App:IsDevelopment())))
        Update()
    end))
end
