-- The morvak game module: the reef sprite from the game's content package (460 pixels square, drawn at its size by
-- content/tools/fishgen/scenery.py), gently rising and sinking.
local fishPaths = require 'morvak.script.fish_paths'
local pond = require 'morvak.script.pond'
local laserSweep = require 'morvak.script.laser_sweep'
local mascot = require 'morvak.script.mascot'
local glassTank = require 'morvak.script.glass_tank'
-- The game's scene, reached through the loading scene before the game starts.
local game = { name = "morvak", scene = "morvak/scenes/Main.scene" }

function game.start()
    vesk.Vantor.EngineLog.Log("morvak: start")
    fishPaths.start()
    pond.start()
    mascot.start()
    glassTank.start()
    local sprite = vesk.ResourceLoader.LoadObj(vesk.Vantor.Sprite, "morvak/res/reef")
    if sprite == nil then return end
    -- The reef under "bg_root", the background that the laser's shake moves.
    game.background = vesk.Vantor.SceneObject("bg_root")
    game.reef = vesk.Vantor.SceneObject("Reef")
    game.reef.Transform:SetParent(game.background.Transform, false)
    local renderer = game.reef:AddComponent(vesk.Vantor.SpriteRenderer)
    renderer.Sprite = sprite
    game.time = 0
    laserSweep.start(renderer, mascot.signals)
end

function game.update(deltaTime)
    fishPaths.update(deltaTime)
    pond.update(deltaTime)
    laserSweep.update(deltaTime)
    mascot.update(deltaTime)
    glassTank.update(deltaTime)
    if vesk.isnull(game.reef) then return end
    game.time = game.time + deltaTime
    -- The reef is 6.4 units tall on a screen 10 units tall: its centre stays between -0.3 and 1.3, so it never
    -- leaves the window nor covers the status line at the bottom.
    vesk.VantorExtension.SetLocalPositionY(game.reef.Transform, math.sin(game.time) * 0.8 + 0.5)
end

function game.stop()
    fishPaths.stop()
    pond.stop()
    laserSweep.stop()
    mascot.stop()
    glassTank.stop()
    if not vesk.isnull(game.background) then vesk.Vantor.EngineObject.Destroy(game.background) end
    game.reef, game.background = nil, nil
end

return game
