-- morvak's pond: a scene of its own that takes over the view for a while every half minute. A prefab from the
-- game's content (res/pond/pond.prefab.json) brings a 3D pond far to the side of the reef: a camera with the
-- override-camera control, a water plane that shows a reflection camera's picture (WaterReflection keeps that
-- camera at the pond camera's mirror image), rocks, a skinned mesh fish with smoothed normals, and a boss fish on
-- the layer "Boss", which the pond's pipeline asset (res/pond/pond_render.pipeline.json) leaves out of the
-- camera's own passes and redraws through the override feature's 15-degree camera, swaying with the control's
-- offset. Reeds are line renderers made here. While the pond shows, the game's own camera rests.
local pond = {}

local Vector3 = vesk.System.Numerics.Vector3
local Euler = vesk.Vantor.EngineMath.Euler
local GraphicsSettings = vesk.Vantor.Rendering.GraphicsSettings
local SHOW_AT = 8      -- seconds into each cycle
local SHOW_FOR = 14
local CYCLE = 30
local REEDS = { { -4.2, 1.6 }, { -3.6, 2.4 }, { -2.9, 4.8 }, { 3.4, 5.6 }, { 4.1, 3.1 }, { 4.6, 2.2 }, { -5.2, 6.2 } }

local function load(type, path)
    local object = vesk.ResourceLoader.LoadObj(type, path)
    if object == nil then
        vesk.Vantor.EngineLog.LogWarning("pond: " .. path .. " is missing")
    end
    return object
end

-- A reed: a line from under the water up into the air, bending a little, darker at its foot.
local function makeReed(parent, x, z, height, bend)
    local holder = vesk.Vantor.SceneObject("Reed")
    holder.Transform:SetParent(parent.Transform, false)
    local line = holder:AddComponent(vesk.Vantor.LineRenderer)
    line.UseWorldSpace = false
    line.PositionCount = 3
    line:SetPosition(0, Vector3(x, -0.2, z))
    line:SetPosition(1, Vector3(x + bend * 0.3, height * 0.55, z))
    line:SetPosition(2, Vector3(x + bend, height, z))
    line.StartWidth = 0.09
    line.EndWidth = 0.025
    line.StartColor = vesk.Vantor.Color(0.12, 0.3, 0.1, 1)
    line.EndColor = vesk.Vantor.Color(0.55, 0.75, 0.3, 1)
end

function pond.show()
    local prefab = load(vesk.Vantor.SceneObject, "morvak/res/pond/Pond.prefab")
    local pipeline = load(vesk.Vantor.Rendering.PipelineAsset, "morvak/res/pond/PondRender.pipeline")
    if prefab == nil or pipeline == nil then return end

    -- The pond's camera is the main camera while it shows (the reflection mirrors the main camera).
    pond.gameCamera = vesk.Vantor.Camera.Main
    if not vesk.isnull(pond.gameCamera) then pond.gameCamera.Enabled = false end
    pond.previousPipeline = GraphicsSettings.RenderPipeline
    GraphicsSettings.RenderPipeline = pipeline

    local root = vesk.Vantor.SceneObject.Instantiate(prefab)
    pond.root = root
    pond.reflection = vesk.Vantor.RenderTexture(640, 360, 24)
    pond.reflection.Name = "PondReflection"
    root.Transform:Find("ReflectionCamera").SceneObject:GetComponent(vesk.Vantor.Camera).TargetTexture = pond.reflection
    local water = root.Transform:Find("Water").SceneObject:GetComponent(vesk.Vantor.MeshRenderer)
    water.SharedMaterial:SetTexture("_ReflectionTex", pond.reflection)
    for i, reed in ipairs(REEDS) do
        makeReed(root, reed[1], reed[2], 1.4 + (i % 3) * 0.45, (i % 2 == 0) and 0.25 or -0.2)
    end
    pond.fish = root.Transform:Find("Fish")
    pond.tail = root.Transform:Find("Fish/Tail")
    pond.boss = root.Transform:Find("PondCamera/Boss")
    pond.control = root.Transform:Find("PondCamera").SceneObject:GetComponent(vesk.PipelineCameraControl)
    pond.clock = 0
    vesk.Vantor.EngineLog.Log("pond: shown")
end

function pond.hide()
    if pond.root == nil then return end
    vesk.Vantor.EngineObject.Destroy(pond.root)
    vesk.Vantor.EngineObject.Destroy(pond.reflection)
    GraphicsSettings.RenderPipeline = pond.previousPipeline
    if not vesk.isnull(pond.gameCamera) then pond.gameCamera.Enabled = true end
    pond.root, pond.reflection, pond.gameCamera, pond.previousPipeline = nil, nil, nil, nil
    vesk.Vantor.EngineLog.Log("pond: hidden")
end

-- The fish swims an oval above the water, its tail beating; the boss drifts and the override view sways.
local function animate(deltaTime)
    pond.clock = pond.clock + deltaTime
    local t = pond.clock
    local angle = t * 0.55
    if not vesk.isnull(pond.fish) then
        local x, z = math.cos(angle) * 3.2, 3 + math.sin(angle) * 1.8
        pond.fish.Position = Vector3(1000 + x, 1.25 + math.sin(t * 1.7) * 0.15, z)
        local vx, vz = -math.sin(angle) * 3.2, math.cos(angle) * 1.8
        pond.fish.Rotation = Euler(0, math.deg(math.atan(-vz, vx)), 0)
        pond.tail.LocalRotation = Euler(0, math.sin(t * 9) * 28, 0)
    end
    if not vesk.isnull(pond.boss) then
        pond.boss.LocalPosition = Vector3(math.sin(t * 0.4) * 2.5, 1.9 + math.sin(t * 0.9) * 0.25, 30)
    end
    if not vesk.isnull(pond.control) then
        pond.control.x = math.sin(t * 0.6) * 0.6
    end
end

function pond.start()
    pond.time = 0
end

function pond.update(deltaTime)
    pond.time = pond.time + deltaTime
    local phase = pond.time % CYCLE
    local wanted = phase >= SHOW_AT and phase < SHOW_AT + SHOW_FOR
    if wanted and pond.root == nil then
        pond.show()
    elseif not wanted and pond.root ~= nil then
        pond.hide()
    end
    if pond.root ~= nil then animate(deltaTime) end
end

function pond.stop()
    pond.hide()
end

return pond
