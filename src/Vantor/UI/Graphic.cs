using System.Numerics;
using Vantor.Rendering;

namespace Vantor.UI;

/// <summary>
/// Base of the UI elements that draw inside a canvas: a colour and a material (the built-in UI material unless
/// set), placed by the element's rectangle transform.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static Material? s_defaultMaterial;

    public Color Color { get; set; } = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// A colour the element's own colour is multiplied with when drawn: a control shows its state with it
    /// (<see cref="Selectable"/>), so the colour a scene or a script gives stays as it was. White by default.
    /// </summary>
    public Color Tint { get; set; } = new(1f, 1f, 1f, 1f);

    /// <summary>Whether the event system finds the element under the pointer (true unless turned off).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material drawn with; null means the shared default UI material.</summary>
    public Material? Material { get; set; }

    /// <summary>The shared default UI material ("Vantor/UI").</summary>
    public static Material DefaultUIMaterial
    {
        get
        {
            if (!IsAlive(s_defaultMaterial))
            {
                s_defaultMaterial = new Material(Shader.Find("Vantor/UI")!) { Name = "UI-Default" };
            }

            return s_defaultMaterial;
        }
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The material the element draws with: its own, else the shared default UI material.</summary>
    public Material MaterialForRendering => Material ?? DefaultUIMaterial;

    internal Material DrawMaterial => MaterialForRendering;

    /// <summary>The colour the element's quads are drawn in: its colour, the tint and the material's colour.</summary>
    internal Color32 DrawColor => (Color32)(Color * Tint * DrawMaterial.Color);

    /// <summary>The element's rectangle in its own space (relative to its pivot).</summary>
    internal Rect LocalRect => Transform is RectTransform rect ? rect.Rect : new Rect(0f, 0f, 0f, 0f);

    /// <summary>Sends the element's quads to the back end, in canvas pixels.</summary>
    internal abstract void Submit(IRenderBackend backend);

    /// <summary>A quad over a local rectangle of this element, carried to canvas space by its transform.</summary>
    internal QuadDraw LocalQuad(in Matrix4x4 world, float left, float bottom, float right, float top, Texture? texture, Vector2 uvMin, Vector2 uvMax, Color32 color) =>
        new()
        {
            Source = this,
            Texture = texture,
            Material = DrawMaterial,
            BottomLeft = Vector3.Transform(new Vector3(left, bottom, 0f), world),
            BottomRight = Vector3.Transform(new Vector3(right, bottom, 0f), world),
            TopRight = Vector3.Transform(new Vector3(right, top, 0f), world),
            TopLeft = Vector3.Transform(new Vector3(left, top, 0f), world),
            UvMin = uvMin,
            UvMax = uvMax,
            Color = color,
        };
}
