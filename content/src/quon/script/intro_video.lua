-- quon's intro video: an image-sequence video (res/video/intro.zip, 320x180 frames made by
-- content/tools/make_intro_video.py) shown at its own size in a UI layer at the top right, looping while the game runs.
local video = {}

local Vector2 = vesk.System.Numerics.Vector2
local Name = "/quon/res/video/intro.zip"

-- The local tree's copy when an update brought one, else the packaged one.
local function videoPath()
    local Config = vesk.ResourceLoaderConfig
    local updated = Config.LocalSrcPath .. Name
    if vesk.Util.FileExists(updated) then return updated end
    return Config.StreamingSrcPath .. Name
end

function video.start()
    local root = vesk.Vantor.SceneObject.Find("/Canvas/UIRoot/Game")
    if not root then return end
    local panel = vesk.Vantor.SceneObject("IntroVideo", vesk.Vantor.RectTransform)
    local rect = panel.Transform
    rect:SetParent(root.Transform, false)
    rect.AnchorMin = Vector2(1, 1)
    rect.AnchorMax = Vector2(1, 1)
    -- Centred on its pivot, as the layer places its picture at the container's pivot: 24 pixels in from the corner.
    rect.SizeDelta = Vector2(320, 180)
    rect.AnchoredPosition = Vector2(-24 - 160, -24 - 90)
    local layer = vesk.VideoPlayerLayer.CreatePlayer(rect, false)
    layer.Loop = true
    layer:AddPreparedEvent(function(width, height)
        vesk.Vantor.EngineLog.Log("quon: intro video " .. width .. "x" .. height)
        layer:OnSizeChanged()
    end)
    layer:Play(videoPath())
    video.panel = panel
end

-- At once: the layer lets its listeners go before the script side that made them is gone.
function video.stop()
    if not vesk.isnull(video.panel) then vesk.Vantor.EngineObject.DestroyImmediate(video.panel) end
    video.panel = nil
end

return video
