-- quon's scratch-off card at the bottom left: a silver foil (res/fx/scratch_foil.png, with see-through rounded
-- corners) over a gold prize panel. Pressing and dragging over the foil scratches it off (Eraser); once most of it
-- is gone the foil disappears and the prize is announced.
local Vector2 = vesk.System.Numerics.Vector2
local SceneObject = vesk.Vantor.SceneObject
local UI = vesk.Vantor.UI

local WIDTH, HEIGHT = 300, 150

local card = {}

-- A UI element under parent, centred on its pivot at (x, y) pixels from the bottom-left corner of the screen.
local function element(name, parent, x, y, width, height)
    local object = SceneObject(name, vesk.Vantor.RectTransform)
    local rect = object.Transform
    rect:SetParent(parent, false)
    rect.AnchorMin = Vector2(0, 0)
    rect.AnchorMax = Vector2(0, 0)
    rect.Pivot = Vector2(0.5, 0.5)
    rect.SizeDelta = Vector2(width, height)
    rect.AnchoredPosition = Vector2(x, y)
    return object
end

function card.start()
    local canvas = SceneObject.Find("/GameCanvas")
    local loader = vesk.ResourceLoader
    local foil = loader.LoadObj("quon/res/fx/scratch_foil.png")
    local prize = loader.LoadObj("quon/res/fx/scratch_prize.png")
    if canvas == nil or foil == nil or prize == nil then
        vesk.Vantor.EngineLog.LogWarning("quon: no scratch card (canvas or card images missing)")
        return
    end
    -- 24 pixels in from the left, clear of the status line at the bottom.
    local x, y = 24 + WIDTH / 2, 84 + HEIGHT / 2
    card.root = element("ScratchCard", canvas.Transform, x, y, WIDTH, HEIGHT)
    local panel = element("Prize", card.root.Transform, WIDTH / 2, HEIGHT / 2, WIDTH, HEIGHT)
    panel:AddComponent(UI.RawImage).Texture = prize
    local label = element("PrizeText", panel.Transform, WIDTH / 2, HEIGHT / 2, WIDTH, HEIGHT):AddComponent(UI.Text)
    label.Value = "奖励 ×88"
    label.FontSize = 44
    label.Alignment = vesk.Vantor.UI.TextAnchor.MiddleCenter
    label.Color = vesk.Vantor.Color(0.35, 0.12, 0.02, 1)
    label.RaycastTarget = false
    local cover = element("Foil", card.root.Transform, WIDTH / 2, HEIGHT / 2, WIDTH, HEIGHT)
    cover:AddComponent(UI.RawImage).Texture = foil
    local eraser = cover:AddComponent(vesk.Eraser)
    eraser.brushRadius = 16
    eraser.drawOffset = 6
    eraser.finishPercent = 0.7
    eraser.eraseStartEvent = function() vesk.Vantor.EngineLog.Log("quon: scratching the card") end
    eraser.eraseFinishEvent = function()
        vesk.Vantor.EngineLog.Log("quon: card scratched off: " .. label.Value)
        label.Color = vesk.Vantor.Color(0.6, 0.05, 0.02, 1)
    end
    card.eraser = eraser
end

function card.stop()
    if not vesk.isnull(card.root) then vesk.Vantor.EngineObject.Destroy(card.root) end
    card.root, card.eraser = nil, nil
end

return card
