-- The debug console's hooks into the game scripts (the console requires this module on the first use of one).
-- The demo games have no newcomer room, gold rain or fish generator to switch: each hook says what it was asked.
local log = vesk.Vantor.EngineLog

function SetAsNewComer(newComer)
    log.Log("DbxDebugger: newcomer " .. tostring(newComer))
end

function SetGenerateFishFlag(generate)
    log.Log("DbxDebugger: fish generation " .. (generate and "on" or "off"))
end

function GenerateGold()
    log.Log("DbxDebugger: gold")
end

-- The console's test commands ("die,129": the death effect of fish 129).
vesk.LuaEnvUtil.RegisterCmd(function(cmd)
    log.Log("DbxDebugger: command " .. cmd)
end)
