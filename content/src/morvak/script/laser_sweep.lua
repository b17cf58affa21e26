-- morvak's laser: twice in every half minute (from 2 s to 6 s and from 23 s to 27 s, while the pond is not shown) a
-- laser beam (Laser.Laser2D) from the top left sweeps across the reef. Its 2D light follows the beam's outline and
-- lights the reef, which is drawn lit (the "Vantor/Sprite-Lit" shader) under a dim global light; as the beam
-- comes on the reef shakes (ShakeScreen on its parent "bg_root") and "laser" is sent to a signal receiver.
local Vector3 = vesk.System.Numerics.Vector3
local SceneObject = vesk.Vantor.SceneObject
local Light2D = vesk.Vantor.Light2D

local CYCLE = 30
local WINDOWS = { { 2, 6 }, { 23, 27 } }
local FROM = Vector3(-8.2, 4.4, 0)

local laser = { time = 0 }

local function shader(name)
    local found = vesk.Vantor.Shader.Find(name)
    if found == nil then vesk.Vantor.EngineLog.LogWarning("morvak: no shader " .. name) end
    return found
end

-- reef: the reef's sprite renderer, drawn lit from now on; signals: a FishSignalReceiver told when the beam comes on.
function laser.start(reef, signals)
    laser.signals = signals
    laser.reef = reef and reef.Transform
    local lit = shader("Vantor/Sprite-Lit")
    if reef and lit then reef.SharedMaterial = vesk.Vantor.Material(lit) end
    laser.ambient = SceneObject("AmbientLight")
    local ambient = laser.ambient:AddComponent(Light2D)
    ambient.LightType = vesk.Vantor.Light2DType.Global
    ambient.Color = vesk.Vantor.Color(0.68, 0.72, 0.88, 1)

    laser.beam = SceneObject("Laser")
    local line = laser.beam:AddComponent(vesk.Vantor.LineRenderer)
    local beam = shader("Qrx/Laser")
    if beam then line.SharedMaterial = vesk.Vantor.Material(beam) end
    line.StartWidth = 0.45
    line.EndWidth = 0.3
    line.SortingOrder = 40
    local light = laser.beam:AddComponent(Light2D)
    light.Color = vesk.Vantor.Color(0.55, 1, 1, 1)
    light.Intensity = 1.6
    light.FalloffSize = 0.5
    laser.laser = laser.beam:AddComponent(vesk.Laser.Laser2D)
    laser.laser.lightRadius = 0.7
    laser.laser.circleVertices = 16
    laser.laser:SetEnable(false)
    laser.on = false
    laser.time = 0
end

local function windowAt(t)
    for _, window in ipairs(WINDOWS) do
        if t >= window[1] and t < window[2] then return window end
    end
    return nil
end

local function shakeReef()
    local step = vesk.ShakeParam()
    step.duration = 0.6
    step.times = 8
    step.range = 4
    local quake = SceneObject("ReefQuake")
    quake:AddComponent(vesk.ShakeScreen).shakes = { step }
    vesk.Vantor.EngineObject.Destroy(quake, 1)
end

function laser.update(deltaTime)
    if vesk.isnull(laser.beam) then return end
    laser.time = laser.time + deltaTime
    local t = laser.time % CYCLE
    local window = windowAt(t)
    if window and not laser.on then
        laser.on = true
        laser.laser:SetEnable(true)
        shakeReef()
        if laser.signals and not vesk.isnull(laser.signals) then laser.signals:OnReceive("laser") end
        vesk.Vantor.EngineLog.Log("morvak: laser on")
    elseif not window and laser.on then
        laser.on = false
        laser.laser:SetEnable(false)
    end
    if window then
        -- The end sweeps over the reef (which rises and sinks) from its lower left to its top right and back.
        local share = (t - window[1]) / (window[2] - window[1])
        local swing = 0.5 - 0.5 * math.cos(share * 2 * math.pi)
        local reef = laser.reef and not vesk.isnull(laser.reef) and laser.reef.Position or Vector3(0, 0, 0)
        laser.laser:SetPositions(FROM, Vector3(reef.X - 2.2 + 4.4 * swing, reef.Y - 2.2 + 2.4 * swing, 0))
    end
end

function laser.stop()
    for _, object in ipairs({ laser.beam, laser.ambient }) do
        if not vesk.isnull(object) then vesk.Vantor.EngineObject.Destroy(object) end
    end
    laser.beam, laser.ambient, laser.laser, laser.signals, laser.reef = nil, nil, nil, nil, nil
end

return laser
