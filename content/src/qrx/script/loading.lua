-- The loading scene's script ("qrx.script.loading"): while a game's scene loads, the empty scene's canvas shows
-- the game's name and a progress bar. ResourceLoader runs main when the empty scene is up; main starts the load a
-- moment later (so the screen is seen), the bar follows the reported progress, and once it is full the loading
-- scene is unloaded, which uncovers the game. qrx.main calls update every frame while the loading is active.
local Vector2 = vesk.System.Numerics.Vector2
local Color = vesk.Vantor.Color
local SceneObject = vesk.Vantor.SceneObject
local RectTransform = vesk.Vantor.RectTransform
local Image = vesk.Vantor.UI.Image
local Text = vesk.Vantor.UI.Text
local ResourceLoader = vesk.ResourceLoader

local PAUSE = 0.3       -- seconds before the load starts
local FILL_RATE = 1.25  -- the bar fills at most this much a second
local HOLD = 0.3        -- seconds the full bar stays
local STEP = 1 / 30     -- the longest step the bar takes, so that a long frame does not make it jump

local loading = { active = false }

-- A UI element below `parent`, placed by anchors, size and position (see RectTransform).
local function element(name, parent, anchorMin, anchorMax, size, position, kind)
    local obj = SceneObject(name, RectTransform, kind)
    obj.Transform:SetParent(parent.Transform, false)
    local rect = obj.Transform
    rect.AnchorMin = Vector2(anchorMin[1], anchorMin[2])
    rect.AnchorMax = Vector2(anchorMax[1], anchorMax[2])
    rect.SizeDelta = Vector2(size[1], size[2])
    rect.AnchoredPosition = Vector2(position[1], position[2])
    return obj, obj:GetComponent(kind)
end

local function label(name, parent, y, text, size, color)
    local _, value = element(name, parent, { 0.5, 0.5 }, { 0.5, 0.5 }, { 900, size + 16 }, { 0, y }, Text)
    value.Value = text
    value.FontSize = size
    value.Alignment = "MiddleCenter"
    value.Color = color
    return value
end

local function build(canvas)
    local view = {}
    local backdrop, backdropImage = element("Backdrop", canvas, { 0, 0 }, { 1, 1 }, { 0, 0 }, { 0, 0 }, Image)
    backdropImage.Color = Color(0.02, 0.07, 0.14, 1)
    label("Title", backdrop, 60, "正在进入 " .. vesk.EnvHelper.GameName, 44, Color(1, 1, 1, 1))
    local bar, barImage = element("Bar", backdrop, { 0.5, 0.5 }, { 0.5, 0.5 }, { 640, 26 }, { 0, -20 }, Image)
    barImage.Color = Color(0.16, 0.24, 0.38, 1)
    local fill, fillImage = element("Fill", bar, { 0, 0 }, { 0, 1 }, { 0, 0 }, { 0, 0 }, Image)
    fill.Transform.Pivot = Vector2(0, 0.5)
    fillImage.Color = Color(0.98, 0.55, 0.1, 1)
    view.fill = fill.Transform
    view.percent = label("Percent", backdrop, -70, "加载中 0%", 28, Color(0.75, 0.82, 0.95, 1))
    return view
end

function loading.update(deltaTime)
    local state = loading.state
    if not loading.active then return end
    deltaTime = math.min(deltaTime, STEP)
    state.elapsed = state.elapsed + deltaTime
    if not state.started and state.elapsed >= PAUSE then
        state.started = true
        ResourceLoader.LoadSceneAsyncFromLoading(function(progress) state.target = progress end)
    end
    state.shown = math.min(state.target, state.shown + FILL_RATE * deltaTime)
    local view = loading.view
    if view then
        view.fill.AnchorMax = Vector2(state.shown, 1)
        view.percent.Value = "加载中 " .. math.floor(state.shown * 100 + 0.5) .. "%"
    end
    if state.target >= 1 and state.shown >= 1 and not state.done then
        state.hold = state.hold + deltaTime
        if state.hold >= HOLD then
            state.done = true
            loading.active = false
            ResourceLoader.UnloadLoadingScene()
        end
    end
end

function main()
    loading.state = { elapsed = 0, started = false, target = 0, shown = 0, hold = 0, done = false }
    loading.view = nil
    local canvas = SceneObject.Find("/Canvas")
    if canvas == nil then
        vesk.Vantor.EngineLog.LogWarning("qrx.loading: the empty scene has no Canvas; loading without a progress bar")
        canvas = SceneObject("Canvas", RectTransform, vesk.Vantor.UI.Canvas)
    end
    loading.view = build(canvas)
    loading.active = true
end

return loading
