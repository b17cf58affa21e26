-- The start-up script (chunk "launch"). The content builder encrypts it into "launch.bytes"; the launcher
-- decrypts and runs it first, in the updater interpreter, and waits for InitFinished.
local launcher = vesk.Launcher.Instance
vesk.Vantor.EngineLog.Log("launch: start-up script, game " .. vesk.EnvHelper.GameName .. ", configuration '" .. tostring(CommandLine) .. "'")
launcher:InitFinished()
