using System.Numerics;
using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// Draws a sprite as a quad in the object's plane (local X right, Y up), sized by the sprite's pixels per unit
/// and placed by its pivot, tinted by <see cref="Color"/> and the material's main colour. A flip mirrors the
/// quad around the pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? s_defaultMaterial;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = new(1f, 1f, 1f, 1f);

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The shared default sprite material ("Vantor/Sprite", transparent).</summary>
    public static Material DefaultSpriteMaterial
    {
        get
        {
            if (!IsAlive(s_defaultMaterial))
            {
                s_defaultMaterial = new Material(Shader.Find(BuiltInShaders.SpriteName)!) { Name = "Sprite-Default" };
            }

            return s_defaultMaterial;
        }
    }

    protected override Material DefaultMaterial => DefaultSpriteMaterial;

    internal override bool HasContent => Sprite != null && IsAlive(Sprite) && IsAlive(Sprite.Texture);

    internal override Texture? SortTexture => ResolveMainTexture(Sprite?.Texture);

    internal override void Submit(IRenderBackend backend, in CameraView view)
    {
        var sprite = Sprite!;
        var material = Material;
        float width = sprite.Rect.Width / sprite.PixelsPerUnit;
        float height = sprite.Rect.Height / sprite.PixelsPerUnit;
        float left = -sprite.Pivot.X * width;
        float bottom = -sprite.Pivot.Y * height;
        float right = left + width;
        float top = bottom + height;
        if (FlipX)
        {
            (left, right) = (-left, -right);
        }

        if (FlipY)
        {
            (bottom, top) = (-bottom, -top);
        }

        var world = Transform.LocalToWorldMatrix;
        var quad = new QuadDraw
        {
            Source = this,
            Texture = ResolveMainTexture(sprite.Texture),
            Material = material,
            BottomLeft = Vector3.Transform(new Vector3(left, bottom, 0f), world),
            BottomRight = Vector3.Transform(new Vector3(right, bottom, 0f), world),
            TopRight = Vector3.Transform(new Vector3(right, top, 0f), world),
            TopLeft = Vector3.Transform(new Vector3(left, top, 0f), world),
            UvMin = sprite.UvMin,
            UvMax = sprite.UvMax,
            Color = (Color32)(Color * ResolveMainColor(material)),
        };
        backend.DrawQuad(in quad);
    }
}
