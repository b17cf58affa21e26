using System.Numerics;
using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// Draws a sprite as a quad in the object's plane (local X right, Y up), sized by the sprite's pixels per unit
/// and placed by its pivot, tinted by <see cref="Color"/> (the vertex colour; the material's main colour multiplies
/// it in the shader). A flip mirrors the quad around the pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? s_defaultMaterial;
    private Color _color = new(1f, 1f, 1f, 1f);

    // The colour as the quad's vertices carry it, converted when the colour is set rather than on every draw.
    private Color32 _vertexColor = new(255, 255, 255, 255);

    public Sprite? Sprite { get; set; }

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            _vertexColor = value;
        }
    }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The shared default sprite material ("Vantor/Sprite", transparent).</summary>
    public static Material DefaultSpriteMaterial
    {
        get
        {
            if (!IsAlive(s_defaultMaterial))
            {
                s_defaultMaterial = new Material(Shader.Find("Vantor/Sprite")!) { Name = "Sprite-Default" };
            }

            return s_defaultMaterial;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            if (!HasContent)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            LocalRect(out float left, out float bottom, out float right, out float top);
            var local = Bounds.FromMinMax(new Vector3(MathF.Min(left, right), MathF.Min(bottom, top), 0f), new Vector3(MathF.Max(left, right), MathF.Max(bottom, top), 0f));
            return local.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    protected override Material DefaultMaterial => DefaultSpriteMaterial;

    internal override bool HasContent => Sprite != null && IsAlive(Sprite) && IsAlive(Sprite.Texture);

    internal override Texture? SortTexture => ResolveMainTexture(Sprite?.Texture);

    internal override void Submit(RenderContext context, in CameraView view, in RendererDraw draw)
    {
        var sprite = Sprite!;
        LocalRect(out float left, out float bottom, out float right, out float top);
        var world = Transform.LocalToWorldMatrix;
        var quad = new QuadDraw
        {
            Source = this,
            Texture = ResolveMainTexture(sprite.Texture),
            Material = draw.Material,
            Pass = draw.Pass,
            Properties = PropertyBlock,
            StateOverride = draw.StateOverride,
            BottomLeft = Vector3.Transform(new Vector3(left, bottom, 0f), world),
            BottomRight = Vector3.Transform(new Vector3(right, bottom, 0f), world),
            TopRight = Vector3.Transform(new Vector3(right, top, 0f), world),
            TopLeft = Vector3.Transform(new Vector3(left, top, 0f), world),
            UvMin = sprite.UvMin,
            UvMax = sprite.UvMax,
            Color = _vertexColor,
        };
        context.Backend.DrawQuad(in quad);
    }

    private void LocalRect(out float left, out float bottom, out float right, out float top)
    {
        var sprite = Sprite!;
        float width = sprite.Rect.Width / sprite.PixelsPerUnit;
        float height = sprite.Rect.Height / sprite.PixelsPerUnit;
        left = -sprite.Pivot.X * width;
        bottom = -sprite.Pivot.Y * height;
        right = left + width;
        top = bottom + height;
        if (FlipX)
        {
            (left, right) = (-left, -right);
        }

        if (FlipY)
        {
            (bottom, top) = (-bottom, -top);
        }
    }
}
