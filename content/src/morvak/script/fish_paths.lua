-- morvak's reef fish on their path files: butterflyfish drifting both ways with a rest, pufferfish bobbing near
-- the bottom and a grouper that lurks and darts (paths in res/fish_curve, made by content/tools/fishgen/paths.py).
local swimmers = require 'common_by_kvb.script.fish_swimmers'

return swimmers.module("morvak", 23, function(fish)
    fish:species("butterflyfish", 10)
    fish:species("pufferfish", 8)
    fish:species("grouper", 6)
    fish:lane { species = "butterflyfish", path = "reef_drift_a", seconds = 18.9, every = 4, start = 4, jitter = 0.9, speed = { 0.9, 1.1 } }
    fish:lane { species = "butterflyfish", path = "reef_drift_b", seconds = 17.3, every = 5, start = 3, jitter = 0.9 }
    fish:lane { species = "pufferfish", path = "puffer_bob", seconds = 27.4, every = 9, start = 3, jitter = 0.5 }
    fish:lane { species = "grouper", path = "grouper_lurk", seconds = 32.2, every = 16, start = 2, jitter = 0.6 }
end)
