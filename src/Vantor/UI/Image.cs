/*
 * Submits one quad per call: the local rectangle, narrowed to the sprite's proportions if asked,
 * goes through the base class's LocalQuad, which transforms its corners and adds the material.
 */
using System.Numerics;
using Vantor.Rendering;

namespace Vantor.UI;

/// <summary>
/// Shows a sprite stretched over the element's rectangle (or fitted inside it with <see cref="PreserveAspect"/>),
/// tinted by <see cref="Graphic.Color"/>; without a sprite it fills the rectangle with the colour.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public bool PreserveAspect { get; set; }

    internal override void Submit(IRenderBackend backend)
    {
        var rect = LocalRect;
        // An element without a RectTransform has an empty LocalRect and stops here too; past this
        // point the height is safe to divide by.
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        float left = rect.X;
        float bottom = rect.Y;
        float right = rect.X + rect.Width;
        float top = rect.Y + rect.Height;
        // A destroyed sprite, or one whose texture was destroyed, counts as none, so
        // PreserveAspect is then ignored.
        var sprite = IsAlive(Sprite) && IsAlive(Sprite.Texture) ? Sprite : null;
        if (sprite != null && PreserveAspect)
        {
            float spriteAspect = sprite.Rect.Width / sprite.Rect.Height;
            float rectAspect = rect.Width / rect.Height;
            if (spriteAspect > rectAspect)
            {
                // Full width, centred vertically: a 200 by 100 sprite in a 100 by 100 rectangle
                // gets height 50 and bottom moves up 25.
                float height = rect.Width / spriteAspect;
                bottom += (rect.Height - height) * 0.5f;
                top = bottom + height;
            }
            else
            {
                // Equal proportions also come here and leave the rectangle unchanged.
                float width = rect.Height * spriteAspect;
                left += (rect.Width - width) * 0.5f;
                right = left + width;
            }
        }

        var color = DrawColor;
        var world = Transform.LocalToWorldMatrix;
        var quad = sprite != null
            ? LocalQuad(in world, left, bottom, right, top, sprite.Texture, sprite.UvMin, sprite.UvMax, color)
            : LocalQuad(in world, left, bottom, right, top, Texture2D.WhiteTexture, Vector2.Zero, Vector2.One, color);
        backend.DrawQuad(in quad);
    }
}
