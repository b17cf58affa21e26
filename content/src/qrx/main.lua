-- The framework's game-phase module ("qrx.main"). The launcher runs it, calls main, then calls the per-frame
-- globals OnLuaUpdate (every frame), OnLuaUpdate30Fps (about 30 times a second) and OnLuaUpdateSecond (about
-- once a second). It starts the chosen game's own module when the game has one. Escape (the desktop's back key)
-- leaves the game for the game selection: the game's stop removes what it made, and a switch to "None" restarts
-- the script side, whose start-up script then shows the selection.
local Find = vesk.Vantor.SceneObject.Find
local Input = vesk.Vantor.Input
local Escape = vesk.Vantor.KeyCode.Escape

local state = { game = nil, name = "", seconds = 0, frames = 0, ticks30 = 0 }
QrxState = state

-- The status line: white over the game, the start scene's dark blue over the splash.
local function setStatus(text, overSplash)
    local status = Find("Application/SplashCanvas/status")
    local label = status and status:GetComponent("Text")
    if label then
        label.Value = text
        label.Color = overSplash and vesk.Vantor.Color(0.08, 0.12, 0.28, 1) or vesk.Vantor.Color(1, 1, 1, 1)
    end
end

function main()
    state.name = vesk.EnvHelper.GameName
    vesk.Vantor.EngineLog.Log("qrx.main: game phase of " .. state.name)
    require("qrx.script.android_host").start()
    local ok, game = pcall(require, state.name .. ".script.game")
    if ok and type(game) == "table" then
        state.game = game
        if game.start then game.start() end
    end
    -- The splash gives way to the game; the status line stays and tells which game runs.
    local splash = Find("Application/SplashCanvas/splash")
    if splash then splash:SetActive(false) end
    setStatus("游戏 " .. state.name .. " · Esc 返回")
end

-- Back to the game selection: the game goes, the splash comes back, and the launcher restarts the script side.
local function back()
    local game = state.game
    state.game = nil
    if game and game.stop then game.stop() end
    local canvas = Find("Application/SplashCanvas")
    local splash = canvas and canvas.Transform:Find("splash")
    if splash then splash.SceneObject:SetActive(true) end
    setStatus("", true)
    vesk.Launcher.Instance:SwitchGame("None")
end

function OnLuaUpdate(deltaTime)
    state.frames = state.frames + 1
    if Input.GetKeyDown(Escape) then
        back()
        return
    end
    local game = state.game
    if game and game.update then game.update(deltaTime) end
end

function OnLuaUpdate30Fps(elapsed)
    state.ticks30 = state.ticks30 + 1
end

function OnLuaUpdateSecond(elapsed)
    state.seconds = state.seconds + 1
    setStatus("游戏 " .. state.name .. " · " .. state.seconds .. " s · Esc 返回")
end
