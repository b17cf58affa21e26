-- morvak's glass tank: a seabed seen through the game's 15-degree camera in front of the reef. Glass fish swim
-- through each other, drawn by depth peeling (every surface of every fish, back to front); goldfish and rocks on the
-- floor show in it mirrored (planar reflection); glowing plankton rises from the floor, drawn at half size off
-- screen and merged back, hidden where rocks stand in front of it; the boss light shades the edges. The tank lies
-- far to the side of the reef (x = 500), where only its own camera looks; that camera draws over the game's picture
-- with the tank's pipeline renderer (res/tank/tank.pipeline.json), which this module installs while it runs. While
-- another scene has put its own pipeline in (the pond), the tank waits, hidden, until its own is back.
local glassTank = {}

local Vector3 = vesk.System.Numerics.Vector3
local Euler = vesk.Vantor.EngineMath.Euler
local GraphicsSettings = vesk.Vantor.Rendering.GraphicsSettings
local CENTRE_X = 500

-- Each glass fish loops round an ellipse in the water (centre, half extents, seconds a lap, phase); two swim the other way.
local GLASS = {
    { name = "Glass1", centre = { 0, 0.4, 2 }, radius = { 3.4, 0.5, 1.0 }, lap = 15, phase = 0.0 },
    { name = "Glass2", centre = { -0.4, 0.8, 3 }, radius = { 3.0, 0.6, 1.2 }, lap = -13, phase = 0.9 },
    { name = "Glass3", centre = { 0.6, -0.1, 1 }, radius = { 2.6, 0.4, 0.8 }, lap = 11, phase = 2.2 },
    { name = "Glass4", centre = { 0.2, 0.2, 4 }, radius = { 3.8, 0.7, 1.0 }, lap = -17, phase = 3.1 },
}

-- The goldfish cruise low over the floor, back and forth, so their reflections show under them.
local GOLD = {
    { name = "Goldfish1", y = -3.35, z = 3, span = 5.5, lap = 14, phase = 0.3 },
    { name = "Goldfish2", y = -2.9, z = 8, span = 7, lap = 19, phase = 2.0 },
}

local function place(fish, x, y, z, dx, dz, wag)
    fish.Transform.Position = Vector3(CENTRE_X + x, y, z)
    -- The mesh's head points along +x; a turn about y by atan2(-dz, dx) points it along the motion.
    fish.Transform.Rotation = Euler(0, math.deg(math.atan(-dz, dx)), wag)
end

function glassTank.start()
    local loader = vesk.ResourceLoader
    local pipeline = loader.LoadObj("morvak/res/tank/tank.pipeline")
    local prefab = loader.LoadObj("morvak/res/tank/GlassTank.prefab")
    if pipeline == nil or prefab == nil then
        vesk.Vantor.EngineLog.LogWarning("glass_tank: the tank's pipeline or prefab is missing")
        return
    end
    glassTank.previousPipeline = GraphicsSettings.RenderPipeline
    GraphicsSettings.RenderPipeline = pipeline
    glassTank.pipeline = pipeline
    glassTank.tank = vesk.Vantor.SceneObject.Instantiate(prefab)
    glassTank.shown = true
    glassTank.glass, glassTank.gold = {}, {}
    for _, swim in ipairs(GLASS) do
        local child = glassTank.tank.Transform:Find(swim.name)
        if child then glassTank.glass[#glassTank.glass + 1] = { swim = swim, object = child.SceneObject } end
    end
    for _, swim in ipairs(GOLD) do
        local child = glassTank.tank.Transform:Find(swim.name)
        if child then glassTank.gold[#glassTank.gold + 1] = { swim = swim, object = child.SceneObject } end
    end
    -- The plankton has been rising for a while when the tank comes into view.
    for i = 1, 3 do
        local holder = glassTank.tank.Transform:Find("Plankton" .. i)
        local plankton = holder and holder.SceneObject:GetComponent(vesk.Vantor.ParticleSystem)
        if plankton then
            plankton:Simulate(6, true)
            plankton:Play()
        end
    end
    glassTank.time = 0
    glassTank.update(0)
end

function glassTank.update(deltaTime)
    if vesk.isnull(glassTank.tank) then return end
    local shown = rawequal(GraphicsSettings.RenderPipeline, glassTank.pipeline)
    if shown ~= glassTank.shown then
        glassTank.shown = shown
        glassTank.tank:SetActive(shown)
    end
    if not shown then return end
    glassTank.time = glassTank.time + deltaTime
    local t = glassTank.time
    for _, fish in ipairs(glassTank.glass) do
        local s = fish.swim
        local a = 2 * math.pi * t / s.lap + s.phase
        local x = s.centre[1] + math.cos(a) * s.radius[1]
        local y = s.centre[2] + math.sin(a * 2) * s.radius[2]
        local z = s.centre[3] + math.sin(a) * s.radius[3]
        local sign = s.lap > 0 and 1 or -1
        place(fish.object, x, y, z, -math.sin(a) * s.radius[1] * sign, math.cos(a) * s.radius[3] * sign, math.sin(t * 5 + s.phase) * 4)
    end
    for _, fish in ipairs(glassTank.gold) do
        local s = fish.swim
        local a = 2 * math.pi * t / s.lap + s.phase
        place(fish.object, math.sin(a) * s.span, s.y + math.sin(t * 1.3 + s.phase) * 0.12, s.z, math.cos(a), -0.15 * math.sin(a), math.sin(t * 6) * 3)
    end
end

function glassTank.stop()
    if not vesk.isnull(glassTank.tank) then
        vesk.Vantor.EngineObject.Destroy(glassTank.tank)
    end
    if glassTank.pipeline ~= nil and rawequal(GraphicsSettings.RenderPipeline, glassTank.pipeline) then
        GraphicsSettings.RenderPipeline = glassTank.previousPipeline
    end
    glassTank.tank, glassTank.glass, glassTank.gold, glassTank.pipeline, glassTank.previousPipeline = nil, nil, nil, nil, nil
end

return glassTank
