-- The quon game module.
local game = { name = "quon" }

function game.start()
    print("quon: start")
end

return game
