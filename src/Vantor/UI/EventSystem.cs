using System.Numerics;
using Raylib_cs;
using Vantor.Rendering;

namespace Vantor.UI;

/// <summary>
/// Turns pointer input into clicks on UI elements: a press and release of the left mouse button over an element
/// of a screen-space canvas clicks the topmost one under the pointer (the one drawn last). With a window the mouse
/// is read each frame; headless runs queue clicks with <see cref="QueueClick"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly Queue<Vector2> _queued = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private bool _pressed;

    /// <summary>Queues a click at a screen position in pixels, origin at the top-left, for the next update.</summary>
    public void QueueClick(Vector2 screenPosition) => _queued.Enqueue(screenPosition);

    protected override void Update()
    {
        while (_queued.Count > 0)
        {
            ClickAt(_queued.Dequeue());
        }

        if (Engine.Current.Renderer is not PipelineFrameRenderer { Backend.DrawsPixels: true })
        {
            return;
        }

        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_pressed && !held)
        {
            ClickAt(Raylib.GetMousePosition());
        }

        _pressed = held;
    }

    /// <summary>Clicks the topmost clickable element under <paramref name="screenPosition"/>; false when there is none.</summary>
    public bool ClickAt(Vector2 screenPosition)
    {
        // Canvases draw with the origin at the bottom-left.
        var point = new Vector2(screenPosition.X, Screen.Height - screenPosition.Y);
        IPointerClickHandler? top = null;
        int topOrder = int.MinValue;
        long topSequence = long.MinValue;
        var canvases = RenderWorld.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot)
            {
                continue;
            }

            // Later canvases (higher sorting order, then later enabled) draw over earlier ones.
            bool above = canvas.SortingOrder > topOrder || (canvas.SortingOrder == topOrder && canvas.Sequence > topSequence);
            var hit = TopmostIn(canvas.Transform, point);
            if (hit != null && (top == null || above))
            {
                top = hit;
                topOrder = canvas.SortingOrder;
                topSequence = canvas.Sequence;
            }
        }

        top?.OnPointerClick();
        return top != null;
    }

    // Elements draw parents first, children in sibling order, so the last hit in that order is on top.
    private IPointerClickHandler? TopmostIn(Transform node, Vector2 point)
    {
        if (!node.SceneObject.ActiveSelf)
        {
            return null;
        }

        IPointerClickHandler? top = null;
        if (node is RectTransform rect && node.SceneObject.GetComponent<IPointerClickHandler>() is { } handler
            && handler is Behaviour { IsActiveAndEnabled: true } && Contains(rect, point))
        {
            top = handler;
        }

        for (int i = 0; i < node.ChildCount; i++)
        {
            top = TopmostIn(node.GetChild(i), point) ?? top;
        }

        return top;
    }

    private bool Contains(RectTransform rect, Vector2 point)
    {
        rect.GetWorldCorners(_corners);
        float minX = Math.Min(_corners[0].X, _corners[2].X);
        float maxX = Math.Max(_corners[0].X, _corners[2].X);
        float minY = Math.Min(_corners[0].Y, _corners[2].Y);
        float maxY = Math.Max(_corners[0].Y, _corners[2].Y);
        return point.X >= minX && point.X <= maxX && point.Y >= minY && point.Y <= maxY;
    }
}
