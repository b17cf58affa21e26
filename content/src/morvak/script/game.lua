-- The morvak game module: the reef sprite from the game's content package, gently rising and sinking.
local game = { name = "morvak" }

function game.start()
    vesk.Vantor.EngineLog.Log("morvak: start")
    local sprite = vesk.ResourceLoader.LoadObj(vesk.Vantor.Sprite, "morvak/res/reef")
    if sprite == nil then return end
    game.reef = vesk.Vantor.SceneObject("Reef")
    local renderer = game.reef:AddComponent(vesk.Vantor.SpriteRenderer)
    renderer.Sprite = sprite
    vesk.VantorExtension.SetLocalScale(game.reef.Transform, 40, 40, 1)
    game.time = 0
end

function game.update(deltaTime)
    if vesk.isnull(game.reef) then return end
    game.time = game.time + deltaTime
    vesk.VantorExtension.SetLocalPositionY(game.reef.Transform, math.sin(game.time) * 0.8 - 1)
end

return game
