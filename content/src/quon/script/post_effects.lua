-- quon's post-processing, on the pipeline asset of res/render (the system's post-processing feature): a global
-- volume makes the bright fish glow (its bloom), and a second one, of higher priority, carries the boss entrance's
-- radial blur, chromatic aberration and colour adjustments. Its value drivers are what this module animates: while
-- the entrance's timeline plays, the blur grows as the boss swims in, centred on its mouth, peaks with its roar and
-- fades, the colours split and warm up with it. A launch configuration with "postEffects": false leaves all of it
-- out (the same frames without the effects).
local postEffects = {}

local Vector2 = vesk.System.Numerics.Vector2
local Vector3 = vesk.System.Numerics.Vector3
local Rendering = vesk.Vantor.Rendering
local Playing = vesk.Vantor.Timeline.PlayState.Playing
local MOUTH = Vector3(-2.7, 0.15, 0)   -- where the boss roars from, in its own space

local function load(type, path)
    local object = vesk.ResourceLoader.LoadObj(type, path)
    if object == nil then vesk.Vantor.EngineLog.LogWarning("post_effects: " .. path .. " is missing") end
    return object
end

local function volume(name, profile, priority)
    local holder = vesk.Vantor.SceneObject(name)
    local component = holder:AddComponent(Rendering.Volume)
    component.SharedProfile = profile
    component.Priority = priority
    return holder
end

-- 0 outside [from, to], rising to 1 at peak.
local function pulse(t, from, peak, to)
    if t <= from or t >= to then return 0 end
    if t < peak then return (t - from) / (peak - from) end
    return (to - t) / (to - peak)
end

local function disabled()
    local text = vesk.Launcher.CommandLine or ""
    return string.match(text, '"postEffects"%s*:%s*false') ~= nil
end

-- bossEntrance: the entrance module, whose director and boss the effects follow.
function postEffects.start(bossEntrance)
    if disabled() then
        vesk.Vantor.EngineLog.Log("post_effects: off by the launch configuration")
        return
    end
    local pipeline = load(Rendering.PipelineAsset, "quon/res/render/QuonRender.pipeline")
    local bloom = load(Rendering.VolumeProfile, "quon/res/render/FishBloom.volume")
    local entrance = load(Rendering.VolumeProfile, "quon/res/render/BossEntrance.volume")
    local cameraObject = vesk.Vantor.SceneObject.Find("Main Camera")
    if pipeline == nil or bloom == nil or entrance == nil or cameraObject == nil then return end

    postEffects.previous = Rendering.GraphicsSettings.RenderPipeline
    Rendering.GraphicsSettings.RenderPipeline = pipeline
    local camera = cameraObject:GetComponent(vesk.Vantor.Camera)
    if camera then
        postEffects.cameraPostProcessing = camera.RenderPostProcessing
        camera.RenderPostProcessing = true
    end

    local effects = volume("BossEntranceEffects", entrance, 1)
    postEffects.radialBlur = effects:AddComponent(vesk.LumoRadialBlurValue)
    postEffects.aberration = effects:AddComponent(vesk.ChromaticAberrationValue)
    postEffects.colors = effects:AddComponent(vesk.ColorAdjustmentsValue)
    postEffects.objects = { volume("FishBloom", bloom, 0), effects }
    postEffects.camera = camera
    postEffects.bossEntrance = bossEntrance
    postEffects.on = true
end

function postEffects.update(deltaTime)
    if not postEffects.on then return end
    local entrance = postEffects.bossEntrance
    local director = entrance and entrance.director
    local t = -1
    if not vesk.isnull(director) and director.State == Playing then t = director.Time end

    -- The boss swims in (0.5 to 2.8 s of its timeline) and roars at 3 s.
    local approach = pulse(t, 0.5, 2.9, 4.4)
    local roar = pulse(t, 2.85, 3.1, 4.0)
    local blur = postEffects.radialBlur
    if not vesk.isnull(blur) then
        blur.intensity = math.min(1, approach * 0.4 + roar * 0.4)
        local boss, camera = entrance.boss, postEffects.camera
        if not vesk.isnull(boss) and not vesk.isnull(camera) then
            local mouth = camera:WorldToViewportPoint(boss.Transform:TransformPoint(MOUTH))
            blur.origin = Vector2(mouth.X, mouth.Y)
        end
    end
    if not vesk.isnull(postEffects.aberration) then postEffects.aberration.intensity = roar * 0.8 end
    local colors = postEffects.colors
    if not vesk.isnull(colors) then
        colors.saturation = approach * 18
        colors.contrast = approach * 8
        colors.postExposure = roar * 0.25
    end
end

function postEffects.stop()
    if not postEffects.on then return end
    postEffects.on = false
    for _, object in ipairs(postEffects.objects or {}) do
        if not vesk.isnull(object) then vesk.Vantor.EngineObject.Destroy(object) end
    end
    Rendering.GraphicsSettings.RenderPipeline = postEffects.previous
    if not vesk.isnull(postEffects.camera) then postEffects.camera.RenderPostProcessing = postEffects.cameraPostProcessing end
    postEffects.objects = nil
    postEffects.camera = nil
    postEffects.bossEntrance = nil
end

return postEffects
