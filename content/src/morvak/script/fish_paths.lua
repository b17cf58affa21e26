-- morvak's reef fish on their path files: butterflyfish drifting both ways with a rest, pufferfish bobbing near
-- the bottom and a grouper that lurks and darts (paths in res/fish_curve, made by content/tools/fishgen/paths.py).
local swimmers = require 'common_by_kvb.script.fish_swimmers'

local fishPaths = {}

function fishPaths.start()
    math.randomseed(23)
    local fish = swimmers.new("morvak")
    fish:species("butterflyfish", "morvak/res/fish/Butterflyfish.prefab", "morvak/res/fish/butterflyfish_", 10)
    fish:species("pufferfish", "morvak/res/fish/Pufferfish.prefab", "morvak/res/fish/pufferfish_", 8)
    fish:species("grouper", "morvak/res/fish/Grouper.prefab", "morvak/res/fish/grouper_", 6)
    fish:lane { species = "butterflyfish", path = "reef_drift_a", seconds = 18.9, every = 4, start = 4, jitter = 0.9, speed = { 0.9, 1.1 } }
    fish:lane { species = "butterflyfish", path = "reef_drift_b", seconds = 17.3, every = 5, start = 3, jitter = 0.9 }
    fish:lane { species = "pufferfish", path = "puffer_bob", seconds = 27.4, every = 9, start = 3, jitter = 0.5 }
    fish:lane { species = "grouper", path = "grouper_lurk", seconds = 32.2, every = 16, start = 2, jitter = 0.6 }
    fish:start()
    fishPaths.fish = fish
end

function fishPaths.update(deltaTime)
    if fishPaths.fish then fishPaths.fish:update(deltaTime) end
end

function fishPaths.stop()
    if fishPaths.fish then fishPaths.fish:stop() end
    fishPaths.fish = nil
end

return fishPaths
