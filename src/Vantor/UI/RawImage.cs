using System.Numerics;
using Vantor.Rendering;

namespace Vantor.UI;

/// <summary>
/// Shows a texture as it is (no sprite) stretched over the element's rectangle, the part <see cref="UvRect"/> names,
/// tinted by <see cref="Graphic.Color"/>; without a texture it fills the rectangle with the colour. A texture whose
/// pixels change is drawn anew after its <see cref="Texture2D.Apply"/>.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The texture coordinates shown: the whole texture by default.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    internal override void Submit(IRenderBackend backend)
    {
        var rect = LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var texture = IsAlive(Texture) ? Texture : Texture2D.WhiteTexture;
        var uv = IsAlive(Texture) ? UvRect : new Rect(0f, 0f, 1f, 1f);
        var world = Transform.LocalToWorldMatrix;
        var quad = LocalQuad(in world, rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height, texture,
            new Vector2(uv.X, uv.Y), new Vector2(uv.X + uv.Width, uv.Y + uv.Height), DrawColor);
        backend.DrawQuad(in quad);
    }
}
