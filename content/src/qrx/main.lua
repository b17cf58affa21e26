-- The framework's game-phase module ("qrx.main"). The launcher runs it, calls main, then calls the per-frame
-- globals OnLuaUpdate (every frame), OnLuaUpdate30Fps (about 30 times a second) and OnLuaUpdateSecond (about
-- once a second). It starts the chosen game's own module when the game has one, in the game's own scene when the
-- module names one, reached through the loading scene ("qrx.script.loading"). The back key leaves the game for
-- the game selection: the game's stop removes what it made, and a switch to "None" restarts the script side, whose
-- start-up script then shows the selection. The back key is the Android host's when there is one (the desktop host
-- sends Escape as it), else Escape itself.
local Find = vesk.Vantor.SceneObject.Find
local Input = vesk.Vantor.Input
local Escape = vesk.Vantor.KeyCode.Escape
local AndroidUtil = vesk.AndroidUtil

local function hostHasBackKey()
    local Application = vesk.Vantor.Application
    return Application.Platform == vesk.Vantor.PlatformProfile.Android and not Application.IsEditor
        and vesk.Vantor.Java.JavaInterop.HasClass(AndroidUtil.HostBridgeClass)
end

local state = { game = nil, name = "", seconds = 0, frames = 0, ticks30 = 0, hostBack = false }
QrxState = state

-- The status line: white over the game, the start scene's dark blue over the splash. A game's own scene has one
-- of its own ("GameCanvas/status").
local function setStatus(text, overSplash)
    local status = Find("Application/SplashCanvas/status") or Find("GameCanvas/status")
    local label = status and status:GetComponent("Text")
    if label then
        label.Value = text
        label.Color = overSplash and vesk.Vantor.Color(0.08, 0.12, 0.28, 1) or vesk.Vantor.Color(1, 1, 1, 1)
    end
end

-- Back to the game selection: the game goes, the splash comes back, and the launcher restarts the script side
-- (which disposes this interpreter, so the host's back action is taken back first).
local function back()
    if state.hostBack then AndroidUtil.SetBackAction(nil) end
    local game = state.game
    state.game = nil
    if game and game.stop then game.stop() end
    local canvas = Find("Application/SplashCanvas")
    local splash = canvas and canvas.Transform:Find("splash")
    if splash then splash.SceneObject:SetActive(true) end
    setStatus("", true)
    vesk.Launcher.Instance:SwitchGame("None")
end

-- The game starts in its own scene (the one loaded last), which becomes the active one so that what the game
-- makes stays when the loading scene goes.
local function startGame(game)
    local SceneManager = vesk.Vantor.SceneManager
    local last = SceneManager.GetSceneAt(SceneManager.SceneCount - 1)
    if last.Name ~= "Empty" then SceneManager.SetActiveScene(last) end
    if game then
        state.game = game
        if game.start then game.start() end
    end
    -- The splash gives way to the game; the status line stays and tells which game runs.
    local splash = Find("Application/SplashCanvas/splash")
    if splash then splash:SetActive(false) end
    setStatus("游戏 " .. state.name .. " · Esc 返回")
end

function main()
    state.name = vesk.EnvHelper.GameName
    vesk.Vantor.EngineLog.Log("qrx.main: game phase of " .. state.name)
    require("qrx.script.android_host").start()
    local ok, game = pcall(require, state.name .. ".script.game")
    if not (ok and type(game) == "table") then game = nil end
    if game and game.scene and vesk.ResourceLoaderConfig.EnabledABMode then
        -- A game with a scene of its own reaches it through the loading scene, whose script shows the progress
        -- (scenes come in content packages, which the editor profile does not load).
        vesk.ResourceLoader.LoadingSceneScript = "qrx.script.loading"
        vesk.ResourceLoader.LoadSceneAsync(game.scene, game.preload, function() startGame(game) end)
    else
        startGame(game)
    end
    state.hostBack = hostHasBackKey()
    if state.hostBack then AndroidUtil.SetBackAction(back) end
end

function OnLuaUpdate(deltaTime)
    state.frames = state.frames + 1
    local loading = package.loaded["qrx.script.loading"]
    if type(loading) == "table" and loading.active then loading.update(deltaTime) end
    if not state.hostBack and Input.GetKeyDown(Escape) then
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
