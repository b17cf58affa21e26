using System.Numerics;
using Vantor.Rendering;

namespace Vantor.UI;

/// <summary>
/// The root of a piece of screen-space UI: its rectangle covers the screen in pixels (origin bottom-left), and
/// the UI elements below it draw over every camera's picture, in hierarchy order. Canvases draw in rising
/// <see cref="SortingOrder"/>. A canvas below another canvas is drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }

    /// <summary>What the canvas is for (see <see cref="UI.RenderMode"/>); it draws the same in every mode.</summary>
    public RenderMode RenderMode { get; set; }

    /// <summary>The canvas rectangle in pixels (the screen size, set before each draw).</summary>
    public Vector2 PixelSize => new(Screen.Width, Screen.Height);

    internal long Sequence { get; private set; }

    /// <summary>True when no canvas sits above this one in the hierarchy.</summary>
    internal bool IsRoot
    {
        get
        {
            for (var parent = Transform.Parent; parent != null; parent = parent.Parent)
            {
                if (parent.SceneObject.GetComponent<Canvas>() != null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Makes the canvas rectangle the screen: bottom-left corner at the origin, one unit a pixel.</summary>
    internal void FitScreen(int width, int height)
    {
        var size = new Vector2(width, height);
        if (Transform is RectTransform rect)
        {
            // Setting the size lays out every child again, so it is only set when it changed.
            if (rect.SizeDelta == size && rect.AnchorMin == Vector2.Zero && rect.AnchorMax == Vector2.Zero
                && rect.Pivot == Vector2.Zero && rect.AnchoredPosition == Vector2.Zero)
            {
                return;
            }

            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = size;
        }

        else
        {
            Transform.LocalPosition = Vector3.Zero;
        }
    }

    protected override void OnEnable()
    {
        Sequence = RenderWorld.NextSequence();
        RenderWorld.Canvases.Add(this);
    }

    protected override void OnDisable() => RenderWorld.Canvases.Remove(this);

    protected override void OnDestroy() => RenderWorld.Canvases.Remove(this);
}
