-- Talks to the Android host when the program runs as Android (its desktop host answers there): a typed call and an
-- asynchronous request, each answer on the terminal. The host answers the request twice, and both replies arrive.
local host = {}

function host.start()
    local Application = vesk.Vantor.Application
    if Application.Platform ~= vesk.Vantor.PlatformProfile.Android or Application.IsEditor then return end
    local Util = vesk.AndroidUtil
    local Report = vesk.Log
    local bridge = Util.HostBridgeClass
    local ok, version = Util.CallStaticMethod(bridge, "getVersionCode", "()I")
    Report.Info("android host: version code " .. tostring(version) .. (ok and "" or " (the call failed)"))
    Util.CallStaticMethodAsync(bridge, "request", "qrx.hello", function(payload)
        Report.Info("android host: reply to qrx.hello " .. payload)
    end)
end

return host
