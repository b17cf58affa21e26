-- The quon game module: the game's fish swim their path files; a click on a fish is found by a raycast.
local fishPaths = require 'quon.script.fish_paths'
local bossEntrance = require 'quon.script.boss_entrance'
local introVideo = require 'quon.script.intro_video'
local fishClick = require 'quon.script.fish_click'
local postEffects = require 'quon.script.post_effects'
local hitEffects = require 'quon.script.hit_effects'
local scratchCard = require 'quon.script.scratch_card'
-- The game's scene, reached through the loading scene before the game starts.
local game = { name = "quon", scene = "quon/scenes/Main.scene" }

function game.start()
    vesk.Vantor.EngineLog.Log("quon: start")
    fishPaths.start()
    bossEntrance.start()
    introVideo.start()
    fishClick.start()
    postEffects.start(bossEntrance)
    hitEffects.start(fishPaths)
    scratchCard.start()
end

function game.update(deltaTime)
    fishPaths.update(deltaTime)
    bossEntrance.update(deltaTime)
    fishClick.update(deltaTime)
    postEffects.update(deltaTime)
    hitEffects.update(deltaTime)
    local fish = game.fish
    if vesk.isnull(fish) then return end
    game.time = game.time + deltaTime
    local x = (game.time % 8) - 4
    local Ext = vesk.VantorExtension
    Ext.SetLocalPositionX(fish.Transform, x)
    Ext.SetLocalPositionY(fish.Transform, math.sin(game.time * 2) * 0.5 - 1.5)
end

function game.stop()
    fishPaths.stop()
    bossEntrance.stop()
    introVideo.stop()
    fishClick.stop()
    postEffects.stop()
    hitEffects.stop()
    scratchCard.stop()
    if not vesk.isnull(game.fish) then vesk.Vantor.EngineObject.Destroy(game.fish) end
    game.fish = nil
end

-- The fish texture and the fish prefab, loaded by their content paths.
function game.loadFish()
    local ResourceLoader = vesk.ResourceLoader
    return ResourceLoader.LoadObj("quon/res/ui/fish.png"), ResourceLoader.LoadObj("quon/res/ui/Fish.prefab")
end

return game
