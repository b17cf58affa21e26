-- The framework's game-phase module ("qrx.main"). The launcher runs it, calls main, then calls the per-frame
-- globals OnLuaUpdate (every frame), OnLuaUpdate30Fps (about 30 times a second) and OnLuaUpdateSecond (about
-- once a second). It starts the chosen game's own module when the game has one.
local Find = vesk.Vantor.SceneObject.Find

local state = { game = nil, name = "", seconds = 0, frames = 0, ticks30 = 0 }
QrxState = state

local function setStatus(text)
    local status = Find("Application/SplashCanvas/status")
    local label = status and status:GetComponent("Text")
    if label then
        label.Value = text
        label.Color = vesk.Vantor.Color(1, 1, 1, 1)
    end
end

function main()
    state.name = vesk.EnvHelper.GameName
    vesk.Vantor.EngineLog.Log("qrx.main: game phase of " .. state.name)
    local ok, game = pcall(require, state.name .. ".script.game")
    if ok and type(game) == "table" then
        state.game = game
        if game.start then game.start() end
    end
    -- The splash gives way to the game; the status line stays and tells which game runs.
    local splash = Find("Application/SplashCanvas/splash")
    if splash then splash:SetActive(false) end
    setStatus("游戏 " .. state.name)
end

function OnLuaUpdate(deltaTime)
    state.frames = state.frames + 1
    local game = state.game
    if game and game.update then game.update(deltaTime) end
end

function OnLuaUpdate30Fps(elapsed)
    state.ticks30 = state.ticks30 + 1
end

function OnLuaUpdateSecond(elapsed)
    state.seconds = state.seconds + 1
    setStatus("游戏 " .. state.name .. " · " .. state.seconds .. " s")
end
