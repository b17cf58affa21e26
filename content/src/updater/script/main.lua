-- The updater module ("updater.script.main"): called with whether updating is enabled.
function main(updateEnabled)
    print("updater.script.main: updating " .. tostring(updateEnabled))
end
