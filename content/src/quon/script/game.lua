-- The quon game module.
local game = { name = "quon" }

function game.start()
    print("quon: start")
end

-- The fish texture and the fish prefab, loaded by their content paths.
function game.loadFish()
    local ResourceLoader = vesk.ResourceLoader
    return ResourceLoader.LoadObj("quon/res/ui/fish.png"), ResourceLoader.LoadObj("quon/res/ui/Fish.prefab")
end

return game
