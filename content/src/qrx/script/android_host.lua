-- Talks to the Android host when the program runs as Android and a host answers (the program's desktop host does):
-- a typed call and an asynchronous request, each answer in the engine log. The host answers the request twice, and
-- both replies arrive.
local host = {}

function host.start()
    local Application = vesk.Vantor.Application
    local Util = vesk.AndroidUtil
    local bridge = Util.HostBridgeClass
    if Application.Platform ~= vesk.Vantor.PlatformProfile.Android or Application.IsEditor
        or not vesk.Vantor.Java.JavaInterop.HasClass(bridge) then
        return
    end
    local EngineLog = vesk.Vantor.EngineLog
    local ok, version = Util.CallStaticMethod(bridge, "getVersionCode", "()I")
    EngineLog.Log("android host: version code " .. tostring(version) .. (ok and "" or " (the call failed)"))
    Util.CallStaticMethodAsync(bridge, "request", "qrx.hello", function(payload)
        EngineLog.Log("android host: reply to qrx.hello " .. payload)
    end)
end

return host
