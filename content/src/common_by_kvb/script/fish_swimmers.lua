-- Fish of the demo games on their path files. A game names its species (a prefab with a "FishView" child and its
-- swim frames), its lanes (a path that sends a fish every few seconds, some already on their way at the start)
-- and a school (many fish on one path, each offset a little). The path runtime moves them; this module steps
-- their swim frames, swims faster or slower on the paths' animation events and stays, and reuses a fish whose path
-- has ended for the next one.
local swimmers = {}
swimmers.__index = swimmers

local FRAMES = 8
local Vector3 = vesk.System.Numerics.Vector3
local beats = { swim = 1, dash = 2.2, rest = 0.45 }

function swimmers.new(game)
    local self = setmetatable({ game = game, kinds = {}, lanes = {}, schools = {}, fish = {}, idle = {}, time = 0 }, swimmers)
    self.root = vesk.Vantor.SceneObject(game .. "_fish")
    return self
end

-- A game's fish module (start, update, stop): start seeds the random source with `seed`, so every run sends the
-- same fish, and lets `setup(fish)` name the species, lanes and schools.
function swimmers.module(game, seed, setup)
    local module = {}
    function module.start()
        math.randomseed(seed)
        local fish = swimmers.new(game)
        setup(fish)
        fish:start()
        module.fish = fish
    end
    function module.update(deltaTime)
        if module.fish then module.fish:update(deltaTime) end
    end
    function module.stop()
        if module.fish then module.fish:stop() end
        module.fish = nil
    end
    return module
end

-- A species of the game, swimming `fps` frames a second: its prefab "<game>/res/fish/<Name>.prefab" and its frames
-- "<game>/res/fish/<name>_<frame>".
function swimmers:species(name, fps)
    local loader = vesk.ResourceLoader
    local folder = self.game .. "/res/fish/"
    local prefab = folder .. name:sub(1, 1):upper() .. name:sub(2) .. ".prefab"
    local kind = { name = name, prefab = loader.LoadObj(prefab), sprites = {}, fps = fps }
    for i = 0, FRAMES - 1 do
        kind.sprites[i + 1] = loader.LoadObj(vesk.Vantor.Sprite, folder .. name .. "_" .. i)
    end
    if kind.prefab == nil or kind.sprites[1] == nil then
        vesk.Vantor.EngineLog.LogWarning("fish_swimmers: species " .. name .. " has no prefab or frames")
        return
    end
    self.kinds[name] = kind
    self.idle[name] = {}
end

-- A lane: { species, path, seconds (the path's time), every (seconds between fish), start (fish already on their way),
-- jitter (y offset up to this), xReverse, autoFix, speed (a factor, or a range { low, high }) }.
function swimmers:lane(lane)
    lane.wait = lane.every * math.random()
    self.lanes[#self.lanes + 1] = lane
end

-- A school: { species, path, seconds, count, spread = { x, y } (the offsets' half extent), at (share of the path
-- reached at the start) }; when all of it has swum the path, it comes back the other way.
function swimmers:school(school)
    school.members = {}
    school.done = 0
    school.back = false
    self.schools[#self.schools + 1] = school
end

local function speedOf(speed)
    if type(speed) == "table" then return speed[1] + (speed[2] - speed[1]) * math.random() end
    return speed or 1
end

-- A fish of the species: an idle one again, or a new one from the prefab.
function swimmers:take(name)
    local kind = self.kinds[name]
    if kind == nil then return nil end
    local idle = self.idle[name]
    local fish = table.remove(idle)
    if fish then return fish end
    local root = vesk.Vantor.SceneObject.Instantiate(kind.prefab, self.root.Transform)
    local view = root.Transform:Find("FishView")
    fish = { kind = kind, root = root, renderer = view.SceneObject:GetComponent(vesk.Vantor.SpriteRenderer),
             t = math.random() * FRAMES, frame = -1, beat = 1, busy = false }
    fish.onAnim = function(animation) fish.beat = beats[animation] or 1 end
    fish.onStayEnter = function() fish.beat = beats.rest end
    fish.onStayExit = function() fish.beat = 1 end
    fish.onComplete = function() fish.ended = true end
    self.fish[#self.fish + 1] = fish
    return fish
end

-- Puts a fish on a path; false when the runtime could not be made (the log says why).
function swimmers:swim(fish, path, offset, xReverse, autoFix, speed)
    local runtime = vesk.FishingRuntime.Create(fish.root, path, false, offset, xReverse or false, false, autoFix or "")
    if runtime == nil then return false end
    runtime:RegisterEvent("OnAnim", fish.onAnim)
    runtime:RegisterEvent("OnStayEnter", fish.onStayEnter)
    runtime:RegisterEvent("OnStayExit", fish.onStayExit)
    runtime:RegisterEvent("OnComplete", fish.onComplete)
    runtime:SetSpeed(speed)
    fish.runtime, fish.busy, fish.ended, fish.beat = runtime, true, false, 1
    fish.root:SetActive(true)
    return true
end

function swimmers:sendLaneFish(lane, seekTo)
    local fish = self:take(lane.species)
    if fish == nil then return end
    local jitter = lane.jitter or 0
    local offset = jitter > 0 and Vector3(0, (math.random() * 2 - 1) * jitter, 0) or nil
    if not self:swim(fish, lane.path, offset, lane.xReverse, lane.autoFix, speedOf(lane.speed)) then
        fish.busy = false
        return
    end
    fish.lane = lane
    if seekTo then fish.runtime:SetDuration(seekTo) end
end

function swimmers:sendSchool(school, seekTo)
    local autoFix = school.back and "180" or ""
    for i = 1, school.count do
        local fish = school.members[i] or self:take(school.species)
        if fish == nil then return end
        school.members[i] = fish
        fish.school = school
        -- Offsets fill an ellipse, denser towards its middle.
        local angle, radius = math.random() * 2 * math.pi, math.sqrt(math.random())
        local offset = Vector3(math.cos(angle) * radius * school.spread[1], math.sin(angle) * radius * school.spread[2], 0)
        if self:swim(fish, school.path, offset, school.back, autoFix, 0.96 + 0.08 * math.random()) and seekTo then
            fish.runtime:SetDuration(seekTo)
        end
    end
    school.done = 0
end

function swimmers:start()
    for _, lane in ipairs(self.lanes) do
        for i = 1, lane.start or 0 do
            self:sendLaneFish(lane, lane.seconds * (i - 0.5 - 0.4 * math.random()) / lane.start)
        end
    end
    for _, school in ipairs(self.schools) do
        self:sendSchool(school, school.seconds * (school.at or 0))
    end
end

function swimmers:update(deltaTime)
    self.time = self.time + deltaTime
    -- Swim frames: each fish steps through its species' frames at its own beat.
    for _, fish in ipairs(self.fish) do
        if fish.busy then
            fish.t = fish.t + deltaTime * fish.kind.fps * fish.beat
            local frame = math.floor(fish.t) % FRAMES
            if frame ~= fish.frame then
                fish.frame = frame
                fish.renderer.Sprite = fish.kind.sprites[frame + 1]
            end
            if fish.ended then
                fish.busy, fish.ended = false, false
                if fish.school then
                    fish.school.done = fish.school.done + 1
                else
                    local idle = self.idle[fish.kind.name]
                    idle[#idle + 1] = fish
                end
            end
        end
    end
    for _, lane in ipairs(self.lanes) do
        lane.wait = lane.wait - deltaTime
        if lane.wait <= 0 then
            lane.wait = lane.wait + lane.every
            self:sendLaneFish(lane)
        end
    end
    for _, school in ipairs(self.schools) do
        if school.done >= #school.members and #school.members > 0 then
            school.back = not school.back
            self:sendSchool(school)
        end
    end
end

function swimmers:stop()
    for _, fish in ipairs(self.fish) do
        if fish.runtime and not vesk.isnull(fish.runtime) then fish.runtime:Kill() end
    end
    if not vesk.isnull(self.root) then vesk.Vantor.EngineObject.Destroy(self.root) end
    self.fish, self.idle = {}, {}
end

return swimmers
