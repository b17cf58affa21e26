-- What a hit looks like in quon: a lightning bolt (LightningChain) from the orb of the lightning tower at the bottom
-- right to the fish, the fish flashing in the hit colour (FishColorProperty) and a short shake of the camera's
-- picture (ShakeEvent). A click on a fish fires at it (fish_click); the tower also fires by itself every few seconds
-- at a fish on the screen.
local Vector3 = vesk.System.Numerics.Vector3
local SceneObject = vesk.Vantor.SceneObject
local EngineObject = vesk.Vantor.EngineObject

local BOLT_SECONDS = 0.45
local AUTO_EVERY = 4
local AUTO_FIRST = 3.2
-- Fish the tower picks by itself: the big ones, well inside the screen.
local TARGETS = { tang = true, clownfish = true, shark = true }

local hitEffects = {}

local function newBolt()
    local bolt = SceneObject("Lightning")
    local line = bolt:AddComponent(vesk.Vantor.LineRenderer)
    local shader = vesk.Vantor.Shader.Find("Qrx/Lightning")
    if shader then line.SharedMaterial = vesk.Vantor.Material(shader) end
    line.StartWidth = 1.1
    line.EndWidth = 0.7
    line.SortingOrder = 60
    local chain = bolt:AddComponent(vesk.LightningChain)
    -- In world units on a screen 10 tall: a bolt that wanders a unit or two, made again 20 times a second.
    chain.displacement = 2.6
    chain.detail = 0.05
    chain.interval = 0.05
    chain.StartPosition = hitEffects.orb.Transform
    bolt:SetActive(false)
    return bolt, chain, line
end

function hitEffects.start(fishPaths)
    hitEffects.fishPaths = fishPaths
    -- The tower stands on the bottom edge (a screen 10 units tall, 72 pixels a unit); its orb is 120 pixels up.
    hitEffects.tower = SceneObject("LightningTower")
    hitEffects.tower.Transform.Position = Vector3(7.4, -4, 0)
    local towerSprite = hitEffects.tower:AddComponent(vesk.Vantor.SpriteRenderer)
    towerSprite.Sprite = vesk.ResourceLoader.LoadObj(vesk.Vantor.Sprite, "quon/res/fx/tesla")
    towerSprite.SortingOrder = 50
    hitEffects.orb = SceneObject("Orb")
    hitEffects.orb.Transform:SetParent(hitEffects.tower.Transform, false)
    hitEffects.orb.Transform.LocalPosition = Vector3(0, 48 / 72, 0)
    hitEffects.bolt, hitEffects.chain, hitEffects.line = newBolt()
    hitEffects.left = 0
    hitEffects.auto = AUTO_FIRST
    local camera = vesk.Vantor.Camera.Main
    if camera then
        local shake = camera.SceneObject:GetComponent(vesk.ShakeEvent) or camera.SceneObject:AddComponent(vesk.ShakeEvent)
        shake._shakeTime = 0.3
        shake._fps = 30
        shake._shakeDelta = 0.012
        hitEffects.shake = shake
    end
end

-- A hit on a fish's view (the object with its sprite): flash, bolt, shake.
function hitEffects.fire(view)
    if vesk.isnull(view) or vesk.isnull(hitEffects.bolt) then return end
    local flash = view.SceneObject:GetComponent(vesk.FishColorProperty)
    if flash == nil then
        flash = view.SceneObject:AddComponent(vesk.FishColorProperty)
        flash.rendererType = vesk.RendererType.SpriteRenderer
    end
    flash:Translate()
    hitEffects.chain.EndPostion = view
    hitEffects.bolt:SetActive(true)
    hitEffects.left = BOLT_SECONDS
    if hitEffects.shake and not vesk.isnull(hitEffects.shake) then hitEffects.shake:Shake() end
end

-- A fish of the picked kinds well inside the screen, the first one in the swimmers' order.
local function pickTarget()
    local fish = hitEffects.fishPaths and hitEffects.fishPaths.fish
    if fish == nil then return nil end
    for _, one in ipairs(fish.fish) do
        if one.busy and TARGETS[one.kind.name] and not vesk.isnull(one.renderer) then
            local p = one.renderer.Transform.Position
            if math.abs(p.X) < 6 and p.Y > -2.5 and p.Y < 3.5 then return one.renderer.Transform end
        end
    end
    return nil
end

function hitEffects.update(deltaTime)
    if vesk.isnull(hitEffects.bolt) then return end
    if hitEffects.left > 0 then
        hitEffects.left = hitEffects.left - deltaTime
        if hitEffects.left <= 0 or vesk.isnull(hitEffects.chain.EndPostion) then
            -- Emptied, so the next bolt does not show this one's points before it is made again.
            hitEffects.line.PositionCount = 0
            hitEffects.bolt:SetActive(false)
            hitEffects.left = 0
        end
    end
    hitEffects.auto = hitEffects.auto - deltaTime
    if hitEffects.auto <= 0 then
        hitEffects.auto = hitEffects.auto + AUTO_EVERY
        local target = pickTarget()
        if target then
            vesk.Vantor.EngineLog.Log("quon: the tower fires at " .. (target.Parent or target).Name)
            hitEffects.fire(target)
        end
    end
end

function hitEffects.stop()
    for _, object in ipairs({ hitEffects.bolt, hitEffects.tower }) do
        if not vesk.isnull(object) then EngineObject.Destroy(object) end
    end
    hitEffects.bolt, hitEffects.chain, hitEffects.line, hitEffects.tower, hitEffects.orb, hitEffects.shake = nil, nil, nil, nil, nil, nil
end

return hitEffects
