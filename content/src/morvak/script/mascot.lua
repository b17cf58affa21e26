-- morvak's crab mascot at the bottom right: a skeletal animation on the game's canvas (res/ui/crab.skeleton.json,
-- its parts from content/tools/fxgen) whose animations ChangeSkeletonGraphicAnimation switches: it idles, waves now
-- and then, and dances when its signal receiver (FishSignalReceiver) hears "laser" from the laser sweep.
local Vector2 = vesk.System.Numerics.Vector2
local SceneObject = vesk.Vantor.SceneObject

local WAVE_EVERY = 5
local DANCE_SECONDS = 3.6

local mascot = {}

local function indexOf(names, wanted)
    for i = 0, names.Count - 1 do
        if names[i] == wanted then return i end
    end
    return 0
end

-- Picks an animation; ChangeSkeletonGraphicAnimation takes the index in its own update, so it plays a frame later.
local function pick(name, seconds)
    mascot.change.AnimationIndex = indexOf(mascot.change.AnimationS, name)
    mascot.pickedAt = vesk.Vantor.Time.FrameCount
    mascot.left = seconds
end

function mascot.start()
    local canvas = SceneObject.Find("/GameCanvas")
    local data = vesk.ResourceLoader.LoadObj(vesk.Vantor.UI.SkeletonData, "morvak/res/ui/crab")
    if canvas == nil or data == nil then
        vesk.Vantor.EngineLog.LogWarning("morvak: no crab mascot (canvas or skeleton missing)")
        return
    end
    mascot.root = SceneObject("Crab", vesk.Vantor.RectTransform)
    local rect = mascot.root.Transform
    rect:SetParent(canvas.Transform, false)
    rect.AnchorMin = Vector2(1, 0)
    rect.AnchorMax = Vector2(1, 0)
    rect.SizeDelta = Vector2(220, 140)
    rect.AnchoredPosition = Vector2(-140, 110)
    local graphic = mascot.root:AddComponent(vesk.Vantor.UI.SkeletonGraphic)
    graphic.SkeletonData = data
    graphic.StartingAnimation = "idle"
    graphic.RaycastTarget = false
    mascot.change = mascot.root:AddComponent(vesk.ChangeSkeletonGraphicAnimation)
    mascot.change.m_SkeletonGraphic = graphic
    mascot.signals = mascot.root:AddComponent(vesk.FishSignalReceiver)
    mascot.signals:AddReceiver(function(signal)
        if signal == "laser" then pick("dance", DANCE_SECONDS) end
    end)
    mascot.left = WAVE_EVERY
    mascot.waving = false
end

function mascot.update(deltaTime)
    if vesk.isnull(mascot.root) then return end
    if mascot.pickedAt and vesk.Vantor.Time.FrameCount > mascot.pickedAt then
        mascot.pickedAt = nil
        mascot.change:play()
    end
    mascot.left = mascot.left - deltaTime
    if mascot.left <= 0 then
        -- Back to idling after a wave or a dance; a wave after a while of idling.
        if mascot.waving or mascot.change.AnimationIndex ~= indexOf(mascot.change.AnimationS, "idle") then
            mascot.waving = false
            pick("idle", WAVE_EVERY)
        else
            mascot.waving = true
            pick("wave", 2)
        end
    end
end

function mascot.stop()
    if not vesk.isnull(mascot.root) then vesk.Vantor.EngineObject.Destroy(mascot.root) end
    mascot.root, mascot.change, mascot.signals = nil, nil, nil
end

return mascot
