-- The content updater. It asks the content server for the release's version list, compares it with
-- the installed list entry by entry (by name without hash), downloads what changed into the save
-- directory through the download manager, and only once every file is in place and verified writes
-- the saved version list and restarts, so that the boot picks the new content up. Any failure
-- leaves the installed content as it was and the game plays on it.
local App = CS.ZU.App.Instance
local Bootstrap = CS.ZU.Bootstrap
local ResourceConfig = CS.ZU.ResourceConfig
local DownloadManager = CS.ZU.DownloadManager

local Updater = {}

-- Rounds of Retry for files that failed (each file gets three attempts per round).
local RETRIES = 2

local function Log(text) CS.Engine.Debug.Log("[Updater] " .. text) end
local function Warn(text) CS.Engine.Debug.LogWarning("[Updater] " .. text) end

-- What failed, for the launcher (a source text and its arguments); the launcher sets it.
Updater.onFailure = nil
local function Failed(status, ...)
    if Updater.onFailure ~= nil then Updater.onFailure(status, ...) end
end

local function Trim(s) return (string.gsub(s or "", "^%s+", ""):gsub("%s+$", "")) end

-- A version list's text: its version and its entries keyed by the path without hash.
local function ParseList(text)
    local list = { version = nil, byName = {}, entries = {} }
    for line in string.gmatch((text or "") .. "\n", "([^\n]*)\n") do
        line = string.gsub(line, "\r$", "")
        if list.version == nil then
            list.version = Trim(line)
        elseif line ~= "" then
            local path, _, size = string.match(line, "^([^|]+)|([^|]*)|%s*(%-?%d+)")
            if path ~= nil then
                local base, hash, ext = string.match(path, "^(.*)_([^_%./]+)(%.[^%./]*)$")
                local e = { path = path, size = tonumber(size), hash = hash or "", name = hash and (base .. ext) or path }
                table.insert(list.entries, e)
                if list.byName[e.name] == nil then list.byName[e.name] = e end
            end
        end
    end
    return list
end

local function ReadFile(path)
    local f = io.open(path, "rb")
    if f == nil then return nil end
    local text = f:read("a")
    f:close()
    return text
end

-- The list in force: the saved one when there is one, else the packaged one.
local function InstalledList()
    return ReadFile(ResourceConfig.Join(ResourceConfig.SaveDataPath, "version.txt")) or App:ReadAsset("version.txt")
end

-- Write the saved list through a side file, so that a stop while writing leaves the old list whole.
local function WriteSavedList(text)
    local final = ResourceConfig.Join(ResourceConfig.SaveDataPath, "version.txt")
    local side = final .. ".new"
    local f, err = io.open(side, "wb")
    if f == nil then return false, err end
    f:write(text)
    f:close()
    local ok, renameErr = os.rename(side, final)
    if not ok then
        -- Some platforms do not replace an existing file by renaming.
        os.remove(final)
        ok, renameErr = os.rename(side, final)
    end
    return ok, renameErr
end

-- Runs the update. progress(fraction, text, args…) drives the launcher (text is a source text for
-- the localisation tables, with {0}, {1}… filled from args); Updater.onFailure(text, args…) says what failed; done(updated) is called when the
-- game may go on with the installed content (updated is false) or just before a restart (true).
function Updater.Run(progress, done)
    local url = CS.ZU.ContentServer.Resolve(CS.ZU.ZutConfig.Instance:GetS("ContentUrl"))
    if url == "" then
        done(false)
        return
    end
    local lock = CS.ZU.UpdateLock.TryAcquire(ResourceConfig.SaveDataPath)
    if lock == nil then
        Warn("another client is updating " .. ResourceConfig.SaveDataPath .. "; playing on the installed content " .. App.ResVer)
        Failed("另一个游戏副本正在更新；使用已安装的内容 {0}", App.ResVer)
        done(false)
        return
    end
    local function Finish(updated)
        lock:Release()
        done(updated)
    end

    progress(0, "正在检查更新…")
    local req = CS.ZU.HttpClientAsync.Get(url .. "version.txt", 30, 200)
    req:Request(function()
        if not req.isOver then
            Warn("the release list could not be fetched from " .. url .. ": " .. tostring(req.error))
            Failed("无法获取更新列表（{0}）；使用已安装的内容 {1}", tostring(req.error), App.ResVer)
            Finish(false)
            return
        end
        Updater.Compare(url, req.Content, progress, Finish)
    end)
end

function Updater.Compare(url, remoteText, progress, finish)
    -- The host's list check: a list cut short, padded or with a damaged line is refused whole, so
    -- it is never saved and the next boot never meets it.
    local problem = CS.ZU.VersionList.Check(remoteText)
    if problem ~= nil then
        Warn("the release list " .. url .. "version.txt is refused: " .. problem .. "; playing on the installed content " .. App.ResVer)
        Failed("更新列表无效（{0}）；使用已安装的内容 {1}", problem, App.ResVer)
        finish(false)
        return
    end
    local remote = ParseList(remoteText)
    local installed = ParseList(InstalledList())
    if not Bootstrap.IsNewVersion(remote.version, installed.version, false) then
        Log("content " .. installed.version .. " is up to date (server " .. remote.version .. ")")
        finish(false)
        return
    end
    if CS.ZU.BootAttempts.IsBad(remote.version) then
        Log("the release " .. remote.version .. " failed to boot here before; waiting for a newer one")
        finish(false)
        return
    end
    local save = ResourceConfig.SaveDataPath
    -- Partial files of an interrupted update: complete ones move into place, the rest go.
    DownloadManager.CheckSaveFileCrc(save, true)
    local paths, sizes, total = {}, {}, 0
    for _, e in ipairs(remote.entries) do
        local old = installed.byName[e.name]
        if old == nil or old.hash ~= e.hash then
            table.insert(paths, e.path)
            table.insert(sizes, e.size)
            total = total + e.size
        end
    end
    Log(string.format("updating %s to %s: %d file(s), %d bytes", installed.version, remote.version, #paths, total))

    local task = CS.ZU.DownloadTask()
    task.resUrl = url
    task.destPath = ResourceConfig.Join(save, "")
    task.totalSize = total
    task:SetDownloadList(paths, sizes)
    local rounds = 0
    local function Release()
        task.onResult = nil
        task.onProgress = nil
    end
    -- Bytes of the files done in earlier rounds: a Retry counts the task's bytes from 0 again.
    local carried = 0
    task.onProgress = function(bytes, all)
        if all <= 0 then return end
        local got = math.min(carried + bytes, all)
        local left = task.downLoadList.Count + task.downLoadingList.Count + task.failList.Count
        progress(got / all, "正在下载 {0}：{1} / {2} 个文件，{3} / {4} KB", remote.version, #paths - left, #paths, got // 1024, all // 1024)
    end
    task.onResult = function(ok)
        if not ok and rounds < RETRIES then
            rounds = rounds + 1
            Warn(string.format("%d file(s) failed; trying them again", task.failList.Count))
            carried = total
            for i = 0, task.failList.Count - 1 do carried = carried - task.failList[i].size end
            task:Retry()
            return
        end
        Release()
        if not ok then
            Warn(string.format("%d file(s) could not be downloaded; playing on the installed content %s", task.failList.Count, installed.version))
            Failed("{0} 个文件下载失败（{1}）；使用已安装的内容 {2}", task.failList.Count, task.failList[0].url, installed.version)
            finish(false)
            return
        end
        Updater.Verify(url, remoteText, function(refused)
            if refused ~= nil then
                -- The downloaded files stay unused: the saved list still names the old ones.
                Warn("the release " .. remote.version .. " from " .. url .. " is refused: " .. refused .. "; playing on the installed content " .. installed.version)
                Failed("内容 {0} 未通过验证（{1}）；使用已安装的内容 {2}", remote.version, refused, installed.version)
                finish(false)
                return
            end
            local written, err = WriteSavedList(remoteText)
            if not written then
                Warn("the saved version list could not be written: " .. tostring(err))
                Failed("无法保存版本列表（{0}）；使用已安装的内容 {1}", tostring(err), installed.version)
                finish(false)
                return
            end
            Log("content " .. remote.version .. " is installed; restarting")
            progress(1, "正在以内容 {0} 重新启动…", remote.version)
            finish(true)
            App:Restart()
        end)
    end
    DownloadManager.Instance:StartDownload(task)
end

-- The release's signed manifest and signature, then the host's check of them and of the downloaded
-- files; done(nil) when the release may be installed, else done(reason).
function Updater.Verify(url, remoteText, done)
    local function Fetch(name, next)
        local req = CS.ZU.HttpClientAsync.Get(url .. name, 30, 200)
        req:Request(function() next(req.isOver and req.Content or nil) end)
    end
    Fetch("release.json", function(manifest)
        Fetch("release.sig", function(signature)
            done(CS.ZU.ReleaseVerifier.Verify(remoteText, manifest, signature))
        end)
    end)
end

return Updater
