-- Clicking a fish: each press of the pointer casts a ray from the main camera through the pointer
-- (PhysicUtil.Raycast) against the fish layer; the fish whose collider the ray meets first is hit (hit_effects: a
-- flash, a lightning bolt, a shake) and the log names it. The fish prefabs carry a box collider on their "FishView"
-- on that layer, which ignores itself, so a school of fish costs the physics layer no contacts.
local Input = vesk.Vantor.Input
local Screen = vesk.Vantor.Screen
local Vector3 = vesk.System.Numerics.Vector3
local PhysicUtil = vesk.PhysicUtil
local hitEffects = require 'quon.script.hit_effects'

local FISH_LAYER = 8
local IGNORE_TRIGGERS = 1

local fishClick = { clicks = 0 }

function fishClick.start()
    vesk.Vantor.Physics.IgnoreLayerCollision(FISH_LAYER, FISH_LAYER, true)
end

-- The fish a press at a window position (pixels from the top-left) hits, or nil.
function fishClick.fishAt(x, y)
    local camera = vesk.Vantor.Camera.Main
    if vesk.isnull(camera) then return nil end
    local ray = camera:ScreenPointToRay(Vector3(x, Screen.Height - y, 0))
    local hit, info = PhysicUtil.Raycast(ray, 1000, 1 << FISH_LAYER, IGNORE_TRIGGERS)
    if not hit then return nil end
    return info.Transform
end

function fishClick.press(x, y)
    -- A press on the UI (the scratch card, the video) is the UI's, not a shot at a fish behind it.
    local events = vesk.Vantor.UI.EventSystem.Current
    if events and events:IsPointerOverObject(vesk.System.Numerics.Vector2(x, Screen.Height - y)) then return end
    local view = fishClick.fishAt(x, y)
    if view == nil then return end
    fishClick.clicks = fishClick.clicks + 1
    local fish = view.Parent or view
    vesk.Vantor.EngineLog.Log("quon: fish clicked: " .. fish.Name)
    hitEffects.fire(view)
end

function fishClick.update(deltaTime)
    local presses = Input.PointerEvents
    for i = 0, presses.Count - 1 do
        local press = presses[i]
        if press.Pressed then fishClick.press(press.Position.X, press.Position.Y) end
    end
end

function fishClick.stop()
end

return fishClick
