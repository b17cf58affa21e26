-- The updater module ("updater.script.main"): called with whether updating is enabled. The demo has no update
-- server by default, so the content is ready as it is shipped.
function main(updateEnabled)
    vesk.Vantor.EngineLog.Log("updater.script.main: updating " .. tostring(updateEnabled))
    vesk.Launcher.Instance:CheckFinished()
end
