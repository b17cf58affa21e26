-- The start-up script (chunk "launch"). The content builder encrypts it into "launch.bytes"; the launcher
-- decrypts and runs it first, in the updater interpreter, and waits for InitFinished.
local EnvHelper = vesk.EnvHelper
local Launcher = vesk.Launcher
local EngineLog = vesk.Vantor.EngineLog
local Report = vesk.Log
local Find = vesk.Vantor.SceneObject.Find

-- The scripts' lines for the person at the terminal go through the framework log's console appender; the engine
-- log keeps a copy. Registering twice (after a restart) changes nothing.
Report.AddConsoleAppender()
Report.AddAppender(vesk.VantorAppender())

-- The games of this installation, in the order of the selection's list after "None".
local games = { "quon", "morvak" }
local launcher = Launcher.Instance

local function isGame(name)
    for _, game in ipairs(games) do
        if game == name then return true end
    end
    return false
end

local function setStatus(text)
    local status = Find("Application/SplashCanvas/status")
    local label = status and status:GetComponent("Text")
    if label then label.Value = text end
end

local function finish()
    EngineLog.Log("launch: start-up script, game " .. EnvHelper.GameName .. ", configuration '" .. tostring(CommandLine) .. "'")
    setStatus("正在启动 " .. EnvHelper.GameName .. "，请稍候…")
    launcher:InitFinished()
end

-- Shows the game selection and goes on with the game chosen there ("None": the first game of the packaged list).
local function choose()
    setStatus("")
    local wait = Launcher.WaitForSelectGame(function(index)
        launcher.GameName = index
        EnvHelper.SelectGameGame(index == 0 and "None" or games[index])
        finish()
    end)
    wait:Show()
    -- Without a selection canvas it does not wait: go on with the game as it is.
    if not wait:KeepWaiting() then finish() end
end

-- The game a launch configuration names: its "game" field, by contract with the host a JSON object.
local function configuredGame(text)
    if not string.match(text, "^%s*{.*}%s*$") then return nil end
    return string.match(text, '"game"%s*:%s*"([^"]*)"')
end

if EnvHelper.m_iSwitchGame > 0 and launcher.GameName == Launcher.GameNameList.None then
    -- A switch to "None" (the back key in a game) asks for the selection again.
    EngineLog.Log("launch: back to the game selection")
    choose()
elseif CommandLine ~= nil and CommandLine ~= "" and EnvHelper.GameName == "" then
    -- With a launch configuration the game is the scripts' choice.
    local game = configuredGame(CommandLine)
    if isGame(game) then
        EnvHelper.GameName = game
        finish()
    else
        Report.Warn("launch: the launch configuration '" .. CommandLine .. "' names no game of this installation ("
            .. table.concat(games, ", ") .. "); showing the game selection")
        choose()
    end
else
    finish()
end
