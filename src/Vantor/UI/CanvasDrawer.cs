/*
 * Gathers the active root canvases into a shared buffer, sorts them and gives each its own view on
 * the render context. DrawTree then walks that canvas's hierarchy and has the enabled graphics
 * submit themselves to the backend. Nested canvases are not gathered, because the walk of their
 * outer canvas reaches them. The buffer is static, so calls must not overlap.
 */
using Vantor.Rendering;

namespace Vantor.UI;

/// <summary>
/// Draws the screen-space canvases after the cameras: canvases in rising sorting order (ties in the order they
/// were enabled), each element of a canvas in hierarchy order (parents before children, children in sibling
/// order), so later elements cover earlier ones.
/// </summary>
internal static class CanvasDrawer
{
    private static CanvasOrder[] s_order = new CanvasOrder[8];

    public static void DrawScreenSpace(RenderContext context)
    {
        var canvases = RenderWorld.Canvases;
        if (canvases.Count == 0)
        {
            return;
        }

        // Grows at least twofold, so a ninth canvas takes the length from 8 to 16.
        if (s_order.Length < canvases.Count)
        {
            Array.Resize(ref s_order, Math.Max(canvases.Count, s_order.Length * 2));
        }

        int count = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRoot)
            {
                s_order[count++] = new CanvasOrder(canvas);
            }
        }

        var order = s_order.AsSpan(0, count);
        // Sorts only the filled slots; an empty one has a null Canvas and would throw in
        // CompareTo.
        order.Sort();
        var backend = context.Backend;
        int width = Screen.Width;
        int height = Screen.Height;
        for (int i = 0; i < order.Length; i++)
        {
            var canvas = order[i].Canvas;
            canvas.FitScreen(width, height);
            var view = CameraView.ScreenSpace(canvas.SceneObject.Name, width, height);
            context.BeginView(in view);
            DrawTree(backend, canvas.Transform);
            context.EndView();
        }

        // Drops the references, so the static buffer does not keep destroyed canvases in memory.
        order.Clear();
    }

    private static void DrawTree(IRenderBackend backend, Transform root)
    {
        using var walk = new HierarchyWalk(root);
        while (walk.MoveNext(out var node))
        {
            var sceneObject = node.SceneObject;
            // ActiveSelf is enough here, since skipping an inactive parent skips its whole
            // subtree.
            if (!sceneObject.ActiveSelf)
            {
                walk.SkipChildren();
                continue;
            }

            var graphic = sceneObject.GetComponent<Graphic>();
            if (graphic != null && graphic.Enabled)
            {
                // A throwing graphic is logged and the walk goes on to the next one.
                try
                {
                    graphic.Submit(backend);
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex);
                }
            }
        }
    }

    private readonly struct CanvasOrder(Canvas canvas) : IComparable<CanvasOrder>
    {
        public Canvas Canvas { get; } = canvas;

        public int CompareTo(CanvasOrder other)
        {
            // The sort is not stable, so Sequence settles ties: orders 5, 0, 0 with sequences 1,
            // 7, 3 draw as 3, 7, 1.
            int c = Canvas.SortingOrder.CompareTo(other.Canvas.SortingOrder);
            return c != 0 ? c : Canvas.Sequence.CompareTo(other.Canvas.Sequence);
        }
    }
}
