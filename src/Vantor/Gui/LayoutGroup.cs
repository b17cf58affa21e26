using System.Numerics;

namespace Vantor;

/// <summary>
/// One open group of <see cref="GuiLayout"/>: the area it may fill (screen pixels, origin top-left), its
/// direction, how far its elements have advanced and how wide (or tall) the widest one was. Elements are placed
/// in one pass as they come: a vertical group gives each element its full width unless told otherwise, a
/// horizontal one gives each its natural width; "expand" along the main axis takes what is left.
/// </summary>
internal struct LayoutGroup
{
    public Rect Area;
    public bool Horizontal;
    public float Cursor;
    public float CrossExtent;
    public int BackgroundIndex;
    public GuiStyle? Style;
    public bool IsArea;
    public bool KeepsWidth;
    public bool KeepsHeight;

    /// <summary>Where the group itself starts (its padding inside); an area keeps its given size.</summary>
    public Rect Outer;
    public float LastSpacing;

    public static LayoutGroup Root(Rect area) => new() { Area = area, BackgroundIndex = -1 };

    /// <summary>The area left for a nested group that starts at the cursor.</summary>
    public readonly Rect Remaining => Horizontal
        ? new Rect(Area.X + Cursor, Area.Y, Math.Max(0f, Area.Width - Cursor), Area.Height)
        : new Rect(Area.X, Area.Y + Cursor, Area.Width, Math.Max(0f, Area.Height - Cursor));

    /// <summary>Places an element of natural size <paramref name="natural"/> and advances past it.</summary>
    public Rect Place(Vector2 natural, GuiStyle style, ReadOnlySpan<GuiLayoutOption> options, bool expandWidthByDefault)
    {
        float? width = style.FixedWidth > 0 ? style.FixedWidth : null;
        float? height = style.FixedHeight > 0 ? style.FixedHeight : null;
        bool expandWidth = expandWidthByDefault && !Horizontal;
        bool expandHeight = false;
        foreach (var option in options)
        {
            switch (option.Type)
            {
                case GuiLayoutOption.Kind.Width:
                    width = option.Value;
                    break;
                case GuiLayoutOption.Kind.Height:
                    height = option.Value;
                    break;
                case GuiLayoutOption.Kind.ExpandWidth:
                    expandWidth = option.Value != 0f;
                    break;
                case GuiLayoutOption.Kind.ExpandHeight:
                    expandHeight = option.Value != 0f;
                    break;
            }
        }

        var remaining = Remaining;
        float w = width ?? (expandWidth ? remaining.Width : natural.X);
        float h = height ?? (expandHeight ? remaining.Height : natural.Y);
        var rect = new Rect(remaining.X, remaining.Y, Math.Max(0f, w), Math.Max(0f, h));
        Advance(rect.Width, rect.Height, style.Spacing);
        return rect;
    }

    /// <summary>Moves the cursor past an element (or a closed nested group) of this size.</summary>
    public void Advance(float width, float height, float spacing)
    {
        LastSpacing = spacing;
        if (Horizontal)
        {
            Cursor += width + spacing;
            CrossExtent = Math.Max(CrossExtent, height);
        }
        else
        {
            Cursor += height + spacing;
            CrossExtent = Math.Max(CrossExtent, width);
        }
    }

    /// <summary>The size the group's content took, for the group around it.</summary>
    public readonly Vector2 ContentSize
    {
        get
        {
            float main = Math.Max(0f, Cursor - LastSpacing);
            return Horizontal ? new Vector2(main, CrossExtent) : new Vector2(CrossExtent, main);
        }
    }
}
