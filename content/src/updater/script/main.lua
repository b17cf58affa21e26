-- The updater module ("updater.script.main"): called with whether updating is enabled. With an update server
-- address (vesk.Launcher.UpdateServer, "" without one: the address of the server's version folder, such
-- as "http://127.0.0.1:8080/1.2") it brings the local tree up to that version: check the version lists, download
-- the changed files, install them, with a progress bar on the splash canvas. Without an address, or when the
-- server fails, it logs why and the game phase starts with the content already installed.
local Log = vesk.Vantor.EngineLog
local Report = vesk.Log
local Find = vesk.Vantor.SceneObject.Find
local Ext = vesk.VantorExtension

local bar = nil
local fill = nil
local finished = false
local phase = nil

local function setStatus(text)
    local status = Find("Application/SplashCanvas/status")
    local label = status and status:GetComponent("Text")
    if label then label.Value = text end
end

-- The bar of the start scene: "Application/SplashCanvas/progress", its "fill" widened by its horizontal scale.
local function showBar()
    local canvas = Find("Application/SplashCanvas")
    local track = canvas and canvas.Transform:Find("progress")
    if track == nil then return end
    bar = track.SceneObject
    fill = track:Find("fill")
    bar:SetActive(true)
end

-- One line on the terminal per phase of the update, however often its progress changes.
local function enterPhase(name, line)
    if phase == name then return end
    phase = name
    Report.Info("updater: " .. line)
end

local function setProgress(percent, text)
    if fill ~= nil and not vesk.isnull(fill) then
        Ext.SetLocalScaleX(fill, math.max(0, math.min(1, percent / 100)))
    end
    setStatus(text .. " " .. tostring(math.floor(percent)) .. "%")
end

-- Ends the updater phase once, whatever path got here.
local function finish(message)
    if finished then return end
    finished = true
    Log.Log("updater.script.main: " .. message)
    if bar ~= nil and not vesk.isnull(bar) then bar:SetActive(false) end
    vesk.Launcher.Instance:CheckFinished()
end

local function fail(message)
    Report.Warn("updater: the update failed (" .. tostring(message) .. "); starting with the installed content")
    Log.LogWarning("updater.script.main: update failed (" .. tostring(message) .. "), starting with the installed content")
    finish("content ready")
end

local function update(address)
    local base, version = string.match(address, "^(.-/)([^/]+)/?$")
    if base == nil or not string.match(base, "^https?://") then
        fail("not the address of a version folder: " .. address)
        return
    end
    local man = vesk.GameEngine.BundleResourceDownloadMan.Instance
    showBar()
    enterPhase("check", "checking " .. address .. " for new content")
    setProgress(0, "检查更新")
    man:InitWebUrl(base, version)
    man:InitData(nil, nil)
    man:CheckVersion(function()
        if not man:GetIsNeedUpdate() then
            Report.Info("updater: the content is up to date")
            finish("content is up to date")
            return
        end
        enterPhase("download", string.format("downloading %.1f KB", man:GetCurrentUpdateAllSize() / 1024))
        man:DownloadFiles(function(done, total, _)
            local percent = total > 0 and math.min(100, done * 100 / total) or 100
            setProgress(percent, "下载更新")
        end, function()
            man:CheckDownloadFile(function(path, reason)
                if path ~= nil then
                    fail("file not downloaded: " .. tostring(path) .. " " .. tostring(reason))
                    return
                end
                enterPhase("install", "installing")
                setProgress(100, "安装更新")
                man:CopyToBase(nil, function()
                    Report.Info("updater: the update is installed (version " .. version .. ")")
                    finish("update installed")
                end)
            end)
        end, function(target, text) fail(tostring(target) .. " " .. tostring(text)) end)
    end, function() fail("version check") end, function(p) setProgress(p, "检查更新") end)
end

function main(updateEnabled)
    Log.Log("updater.script.main: updating " .. tostring(updateEnabled))
    local address = vesk.Launcher.UpdateServer or ""
    if not updateEnabled or address == "" then
        finish("no update server, content ready")
        return
    end
    local ok, message = pcall(update, address)
    if not ok then fail(message) end
end
