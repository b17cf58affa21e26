using System.Numerics;
using Vantor.Rendering;
using Vantor.UI;

namespace Vantor;

/// <summary>
/// Draws a frame's <see cref="GuiDrawList"/> through a render back end: one screen-space view over everything
/// drawn before, a quad per background and per glyph, with the built-in UI material. The engine runs it after the
/// frame's GUI pass whenever a frame renderer is installed; hosts may also call it with a back end of their own.
/// </summary>
public sealed class GuiDrawRenderer
{
    private readonly List<TextLayout> m_Layouts = new();

    public void Draw(IRenderBackend backend, GuiDrawList list, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(list);
        backend.BeginFrame(screenWidth, screenHeight);
        try
        {
            var view = CameraView.ScreenSpace("GUI", screenWidth, screenHeight);
            backend.BeginView(in view);
            var material = Graphic.DefaultUIMaterial;
            for (int i = 0; i < list.Count; i++)
            {
                var command = list[i];

                // GUI rectangles run down from the top; the view's pixels run up from the bottom.
                float left = command.Rect.X;
                float right = command.Rect.X + command.Rect.Width;
                float top = screenHeight - command.Rect.Y;
                float bottom = top - command.Rect.Height;
                var background = command.Background;
                if (background.A > 0f)
                {
                    var quad = Quad(material, null, left, bottom, right, top, Vector2.Zero, Vector2.One, background);
                    backend.DrawQuad(in quad);
                }

                if (!string.IsNullOrEmpty(command.Text))
                {
                    DrawText(backend, material, i, command, new Rect(left, bottom, right - left, top - bottom));
                }
            }

            backend.EndView();
        }
        finally
        {
            backend.EndFrame();
        }
    }

    private void DrawText(IRenderBackend backend, Material material, int slot, in GuiDrawCommand command, Rect area)
    {
        var style = command.Style;
        var font = EngineObject.IsAlive(style.Font) ? style.Font : Font.Default;
        if (font.IsEmpty)
        {
            return;
        }

        while (m_Layouts.Count <= slot)
        {
            m_Layouts.Add(new TextLayout());
        }

        int size = Math.Max(1, style.FontSize);
        float padding = style.Padding;

        // The content offset moves the text right and down (the view's +Y is up).
        var offset = style.ContentOffset;
        var inner = new Rect(area.X + padding + offset.X, area.Y + padding - offset.Y, Math.Max(0f, area.Width - 2 * padding), Math.Max(0f, area.Height - 2 * padding));
        var layout = m_Layouts[slot];
        layout.Update(command.Text, font, size, inner, style.Alignment, 1f, wrap: true, style.RichText);
        var plainColor = command.TextColor;
        var glyphs = layout.Glyphs;
        Texture2D? atlas = null;
        int atlasSize = 0;
        float atlasWidth = 1f;
        float atlasHeight = 1f;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var placed = glyphs[i];
            int glyphSize = placed.Size > 0 ? placed.Size : size;
            if (atlas == null || glyphSize != atlasSize)
            {
                atlas = font.GetAtlasTexture(glyphSize);
                atlasSize = glyphSize;
                atlasWidth = atlas.Width;
                atlasHeight = atlas.Height;
            }

            var glyph = placed.Glyph;
            var uvMin = new Vector2(glyph.AtlasX / atlasWidth, glyph.AtlasY / atlasHeight);
            var uvMax = new Vector2((glyph.AtlasX + glyph.Width) / atlasWidth, (glyph.AtlasY + glyph.Height) / atlasHeight);
            var color = placed.HasColor ? placed.Color * command.TextTint : plainColor;
            var quad = Quad(material, atlas, placed.Left, placed.Bottom, placed.Right, placed.Top, uvMin, uvMax, color);
            backend.DrawQuad(in quad);
            if (placed.Bold)
            {
                // Bold is the glyph drawn again a little to the right.
                float shift = Math.Max(1f, MathF.Round(glyphSize / 24f));
                var bold = Quad(material, atlas, placed.Left + shift, placed.Bottom, placed.Right + shift, placed.Top, uvMin, uvMax, color);
                backend.DrawQuad(in bold);
            }
        }
    }

    private static QuadDraw Quad(Material material, Texture? texture, float left, float bottom, float right, float top,
        Vector2 uvMin, Vector2 uvMax, Color color) =>
        new()
        {
            Texture = texture,
            Material = material,
            BottomLeft = new Vector3(left, bottom, 0f),
            BottomRight = new Vector3(right, bottom, 0f),
            TopRight = new Vector3(right, top, 0f),
            TopLeft = new Vector3(left, top, 0f),
            UvMin = uvMin,
            UvMax = uvMax,
            Color = color,
        };
}
