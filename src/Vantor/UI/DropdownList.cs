using System.Numerics;

namespace Vantor.UI;

/// <summary>
/// The open list of a <see cref="Dropdown"/>: a screen-space canvas of its own, drawn over every other one, with a
/// blocker over the whole screen (a click on it closes the list) and below the dropdown (above it when there is no
/// room) a panel of one item per option, each a background and a text in the caption's size and colour.
/// </summary>
internal sealed class DropdownList
{
    /// <summary>How far above the topmost canvas the list draws.</summary>
    private const int SortingAbove = 1000;

    private const float Padding = 4f;

    private readonly Dropdown _owner;
    private readonly SceneObject _root;
    private readonly List<Image> _backgrounds = [];

    private DropdownList(Dropdown owner, SceneObject root)
    {
        _owner = owner;
        _root = root;
    }

    /// <summary>The highlighted option: the one under the pointer or stepped to with the keyboard.</summary>
    public int Highlighted { get; private set; }

    public static DropdownList Open(Dropdown owner)
    {
        var root = new SceneObject("Dropdown List", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = TopSortingOrder() + SortingAbove;
        canvas.FitScreen(Screen.Width, Screen.Height);
        var list = new DropdownList(owner, root);

        var blocker = Child(root.Transform, "Blocker");
        Stretch(blocker);
        blocker.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        blocker.SceneObject.AddComponent<DropdownBlocker>().List = list;

        // The dropdown's rectangle on the screen: its canvas counts in screen pixels from the bottom-left (a dropdown
        // without a rectangle is a point where it stands).
        var corners = new Vector3[4];
        if (owner.Transform is RectTransform rect)
        {
            rect.GetWorldCorners(corners);
        }
        else
        {
            Array.Fill(corners, owner.Transform.Position);
        }

        float left = MathF.Min(corners[0].X, corners[2].X);
        float right = MathF.Max(corners[0].X, corners[2].X);
        float bottom = MathF.Min(corners[0].Y, corners[2].Y);
        float top = MathF.Max(corners[0].Y, corners[2].Y);
        float itemHeight = owner.ItemHeight > 0f ? owner.ItemHeight : top - bottom > 0f ? top - bottom : 30f;
        int count = owner.Options.Count;
        float height = count * itemHeight + 2 * Padding;
        bool below = bottom - height >= 0f || top + height > Screen.Height;

        var panel = Child(root.Transform, "List");
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.Zero;
        panel.Pivot = new Vector2(0f, below ? 1f : 0f);
        panel.AnchoredPosition = new Vector2(left, below ? bottom : top);
        panel.SizeDelta = new Vector2(right - left, height);
        panel.SceneObject.AddComponent<Image>().Color = owner.ListColor;

        var caption = owner.CaptionText;
        for (int i = 0; i < count; i++)
        {
            var item = Child(panel, "Item " + i);
            item.AnchorMin = new Vector2(0f, 1f);
            item.AnchorMax = new Vector2(1f, 1f);
            item.Pivot = new Vector2(0.5f, 1f);
            item.AnchoredPosition = new Vector2(0f, -Padding - i * itemHeight);
            item.SizeDelta = new Vector2(-2 * Padding, itemHeight);
            var background = item.SceneObject.AddComponent<Image>();
            list._backgrounds.Add(background);
            var handler = item.SceneObject.AddComponent<DropdownItem>();
            handler.List = list;
            handler.Index = i;

            var label = Child(item, "Text");
            Stretch(label);
            var text = label.SceneObject.AddComponent<Text>();
            text.Value = owner.ShownText(i);
            text.RaycastTarget = false;
            text.FontSize = caption?.FontSize ?? 24;
            text.Font = caption?.Font;
            text.Alignment = caption?.Alignment ?? TextAnchor.MiddleCenter;
            text.Color = i == owner.Value ? owner.ChosenTextColor : caption?.Color ?? new Color(0f, 0f, 0f, 1f);
        }

        list.Highlight(owner.Value);
        return list;
    }

    public void Highlight(int index)
    {
        Highlighted = index;
        for (int i = 0; i < _backgrounds.Count; i++)
        {
            _backgrounds[i].Color = i == index ? _owner.ItemHighlightColor : new Color(1f, 1f, 1f, 0f);
        }
    }

    public void Choose(int index) => _owner.Choose(index);

    public void Dismiss() => _owner.Hide();

    public void Close() => EngineObject.Destroy(_root);

    private static RectTransform Child(Transform parent, string name)
    {
        var child = new SceneObject(name, typeof(RectTransform));
        child.Transform.SetParent(parent, false);
        return (RectTransform)child.Transform;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    private static int TopSortingOrder()
    {
        int top = 0;
        var canvases = Rendering.RenderWorld.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            top = Math.Max(top, canvases[i].SortingOrder);
        }

        return top;
    }
}
