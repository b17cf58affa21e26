-- quon's boss entrance: a timeline from the game's content packages (res/timeline/boss_entrance.timeline.json)
-- brings the dragon king in. Its tracks move the boss in and out, sway it, move the camera in on it and back,
-- slow the whole timeline down around its roar, loop the sway twice, and at the roar a signal reaches the callback
-- below, which starts the effect: a burst of bubbles from its mouth and a shake of the camera. The entrance comes
-- again a while after each one has ended.
local bossEntrance = {}

local Vector3 = vesk.System.Numerics.Vector3
local Timeline = vesk.Vantor.Timeline
local FRAMES = 8
local FIRST_DELAY = 1.5   -- seconds after the game starts
local AGAIN_DELAY = 20    -- seconds after an entrance has ended
local ROAR_LAYERS = { { speed = 6, size = 0.55, count = 30 }, { speed = 4, size = 0.42, count = 40 }, { speed = 2.4, size = 0.3, count = 50 } }

local function load(path, type)
    local object = type and vesk.ResourceLoader.LoadObj(type, path) or vesk.ResourceLoader.LoadObj(path)
    if object == nil then
        vesk.Vantor.EngineLog.LogWarning("boss_entrance: " .. path .. " is missing")
    end
    return object
end

-- The burst of bubbles: a particle system that emits only when told, its cone pointing the way the boss looks.
local function makeBubbles(parent)
    local holder = vesk.Vantor.SceneObject("BossRoar")
    holder:SetActive(false)
    holder.Transform:SetParent(parent.Transform, false)
    holder.Transform.LocalPosition = Vector3(-2.7, 0.15, -0.5)
    holder.Transform.Rotation = vesk.Vantor.EngineMath.Euler(0, -90, 0)
    local bubbles = holder:AddComponent(vesk.Vantor.ParticleSystem)
    bubbles.PlayOnAwake = false
    bubbles.Loop = false
    bubbles.Duration = 2
    bubbles.EmissionRate = 0
    bubbles.StartLifetime = 1.6
    bubbles.ShapeAngle = 42
    bubbles.GravityModifier = -0.12
    bubbles.MaxParticles = 200
    local renderer = holder:AddComponent(vesk.Vantor.ParticleSystemRenderer)
    local material = load("quon/res/fx/bubble.mat", vesk.Vantor.Material)
    if material then renderer.SharedMaterial = material end
    renderer.SortingOrder = 31
    holder:SetActive(true)
    return bubbles
end

-- The effect the roar's signal starts.
function bossEntrance.roar(behaviour, text)
    vesk.Vantor.EngineLog.Log("boss_entrance: " .. behaviour.MsgName .. " (" .. text .. ")")
    local bubbles = bossEntrance.bubbles
    if not vesk.isnull(bubbles) then
        bubbles:Play()
        -- Three layers of bubbles, fast and large to slow and small, so the burst has depth.
        for _, layer in ipairs(ROAR_LAYERS) do
            bubbles.StartSpeed = layer.speed
            bubbles.StartSize = layer.size
            bubbles:Emit(layer.count)
        end
    end
    local camera = bossEntrance.camera
    if not vesk.isnull(camera) then
        vesk.Vantor.Tweening.TransformTweens.ShakeLocalPosition(camera.Transform, 0.7, Vector3(0.22, 0.16, 0), 16, 90, true)
    end
end

function bossEntrance.start()
    local timeline = load("quon/res/timeline/boss_entrance.playable")
    local prefab = load("quon/res/fish/Dragonking.prefab")
    local camera = vesk.Vantor.SceneObject.Find("Main Camera")
    if timeline == nil or prefab == nil or camera == nil then return end

    local boss = vesk.Vantor.SceneObject.Instantiate(prefab)
    boss.Transform.Position = Vector3(14, 0.3, 0)
    local view = boss.Transform:Find("FishView")
    view.LocalScale = Vector3(-1, 1, 1)   -- the sheet looks right; the boss swims in from the right
    local frames = {}
    for i = 0, FRAMES - 1 do
        frames[i + 1] = vesk.ResourceLoader.LoadObj(vesk.Vantor.Sprite, "quon/res/fish/dragonking_" .. i)
    end

    -- Where the camera moves in to, and where it comes back to: the timeline names them as exposed references.
    local home = vesk.Vantor.SceneObject("CameraHome")
    home.Transform.Position = camera.Transform.Position
    local mark = vesk.Vantor.SceneObject("CameraMark")
    mark.Transform.Position = Vector3(1.4, 0.25, camera.Transform.Position.Z)

    local holder = vesk.Vantor.SceneObject("BossEntrance")
    local director = holder:AddComponent(Timeline.PlayableDirector)
    director.Asset = timeline
    local tracks = vesk.TimelineWrapper.InitPlayableDirectorInfo(director)
    director:SetGenericBinding(tracks:GetTrackAsset("Boss"), boss)
    director:SetGenericBinding(tracks:GetTrackAsset("BossSway"), view.SceneObject)
    director:SetGenericBinding(tracks:GetTrackAsset("Camera"), camera)
    director:SetReferenceValue("CameraHome", home)
    director:SetReferenceValue("CameraMark", mark)
    bossEntrance.signal = vesk.SignalManager.Register(director, "boss_roar", bossEntrance.roar)
    bossEntrance.stopped = function() bossEntrance.wait = AGAIN_DELAY end
    director:add_Stopped(bossEntrance.stopped)

    bossEntrance.objects = { boss, home, mark, holder }
    bossEntrance.boss = boss
    bossEntrance.renderer = view.SceneObject:GetComponent(vesk.Vantor.SpriteRenderer)
    bossEntrance.frames = frames
    bossEntrance.camera = camera
    bossEntrance.home = home
    bossEntrance.bubbles = makeBubbles(boss)
    bossEntrance.wait = FIRST_DELAY
    bossEntrance.time = 0
    bossEntrance.director = director
end

function bossEntrance.update(deltaTime)
    local director = bossEntrance.director
    if vesk.isnull(director) then return end
    if bossEntrance.wait then
        bossEntrance.wait = bossEntrance.wait - deltaTime
        if bossEntrance.wait <= 0 then
            bossEntrance.wait = nil
            director:Play()
        end
    end
    -- The boss's swim frames, ten a second.
    bossEntrance.time = bossEntrance.time + deltaTime
    local frame = math.floor(bossEntrance.time * 10) % FRAMES
    if frame ~= bossEntrance.frame and not vesk.isnull(bossEntrance.renderer) then
        bossEntrance.frame = frame
        bossEntrance.renderer.Sprite = bossEntrance.frames[frame + 1]
    end
end

function bossEntrance.stop()
    if bossEntrance.signal then vesk.SignalManager.Remove(bossEntrance.signal) end
    -- Destroying the director stops it, which raises Stopped after this game's interpreter is gone.
    if not vesk.isnull(bossEntrance.director) then bossEntrance.director:remove_Stopped(bossEntrance.stopped) end
    -- The camera belongs to the start scene: it goes back to where the entrance found it.
    local camera, home = bossEntrance.camera, bossEntrance.home
    if not vesk.isnull(camera) and not vesk.isnull(home) then
        vesk.Vantor.Tweening.Tweens.Kill(camera.Transform)
        camera.Transform.Position = home.Transform.Position
        camera.Transform.Rotation = home.Transform.Rotation
    end
    for _, object in ipairs(bossEntrance.objects or {}) do
        if not vesk.isnull(object) then vesk.Vantor.EngineObject.Destroy(object) end
    end
    bossEntrance.director = nil
    bossEntrance.stopped = nil
    bossEntrance.signal = nil
    bossEntrance.objects = nil
end

return bossEntrance
