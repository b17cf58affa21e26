-- The start-up script (chunk "launch"). The content builder encrypts it into "launch.bytes"; the launcher
-- decrypts and runs it first, in the updater interpreter, and waits for InitFinished.
local EnvHelper = vesk.EnvHelper
local Log = vesk.Vantor.EngineLog.Log

-- With a launch configuration the game is the scripts' choice: its "game" field, else the first packaged game.
if CommandLine ~= nil and CommandLine ~= "" and EnvHelper.GameName == "" then
    local game = string.match(CommandLine, '"game"%s*:%s*"([^"]+)"')
    if game == "quon" or game == "morvak" then
        EnvHelper.GameName = game
    else
        EnvHelper.SelectGameGame("")
    end
end

Log("launch: start-up script, game " .. EnvHelper.GameName .. ", configuration '" .. tostring(CommandLine) .. "'")
vesk.Launcher.Instance:InitFinished()
