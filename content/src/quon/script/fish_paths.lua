-- quon's fish on their path files: a school of sardines, clownfish resting on the reef, tangs both ways and a
-- shark now and then (paths in res/fish_curve, made by content/tools/fishgen/paths.py).
local swimmers = require 'common_by_kvb.script.fish_swimmers'

return swimmers.module("quon", 15, function(fish)
    fish:species("sardine", 16)
    fish:species("clownfish", 11)
    fish:species("tang", 9)
    fish:species("shark", 6)
    fish:school { species = "sardine", path = "school_arc", seconds = 15, count = 220, spread = { 2.6, 1.2 }, at = 0.2 }
    fish:lane { species = "clownfish", path = "reef_hop", seconds = 23.5, every = 5, start = 4, jitter = 0.4 }
    fish:lane { species = "clownfish", path = "cruise_b", seconds = 17.2, every = 7, start = 2, jitter = 0.6, speed = { 0.9, 1.1 } }
    fish:lane { species = "tang", path = "cruise_a", seconds = 13.8, every = 6, start = 2, jitter = 0.8 }
    fish:lane { species = "tang", path = "cruise_a", seconds = 13.8, every = 8, start = 1, jitter = 0.8, xReverse = true, autoFix = "180" }
    fish:lane { species = "tang", path = "cruise_c", seconds = 13.2, every = 9, start = 1, jitter = 0.5 }
    fish:lane { species = "clownfish", path = "path_01.json", seconds = 16.5, every = 8, start = 1, jitter = 0.5 }
    fish:lane { species = "shark", path = "shark_pass", seconds = 26.3, every = 28, start = 1 }
end)
