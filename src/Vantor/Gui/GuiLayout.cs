using System.Numerics;

namespace Vantor;

/// <summary>
/// Immediate-mode GUI elements that place themselves, one after another, in nested vertical and horizontal
/// groups (the screen is the outermost vertical group). Sizes come from the content and the style, and can be
/// set with <see cref="Width"/>, <see cref="Height"/>, <see cref="ExpandWidth"/> and <see cref="ExpandHeight"/>.
/// </summary>
public static class GuiLayout
{
    public static GuiLayoutOption Width(float width) => new(GuiLayoutOption.Kind.Width, width);

    public static GuiLayoutOption Height(float height) => new(GuiLayoutOption.Kind.Height, height);

    /// <summary>Take the rest of the group's width (or not).</summary>
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.Kind.ExpandWidth, expand ? 1f : 0f);

    /// <summary>Take the rest of the group's height (or not).</summary>
    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOption.Kind.ExpandHeight, expand ? 1f : 0f);

    public static void Label(string? text, params GuiLayoutOption[] options) => Label(text, null, options);

    public static void Label(string? text, GuiStyle? style, params GuiLayoutOption[] options)
    {
        var state = Gui.Begin();
        var used = style ?? state.Skin.Label;
        Gui.Label(Place(state, text, used, options, expandWidthByDefault: true), text, used);
    }

    public static bool Button(string? text, params GuiLayoutOption[] options) => Button(text, null, options);

    public static bool Button(string? text, GuiStyle? style, params GuiLayoutOption[] options)
    {
        var state = Gui.Begin();
        var used = style ?? state.Skin.Button;
        return Gui.Button(Place(state, text, used, options, expandWidthByDefault: true), text, used);
    }

    /// <summary>A toggle button in the layout; returns its value, flipped when clicked.</summary>
    public static bool Toggle(bool value, string? text, params GuiLayoutOption[] options)
    {
        var state = Gui.Begin();
        var used = state.Skin.Button;
        return Gui.Toggle(Place(state, text, used, options, expandWidthByDefault: true), value, text, used);
    }

    /// <summary>A horizontal slider in the layout, as tall as a button.</summary>
    public static float HorizontalSlider(float value, float min, float max, params GuiLayoutOption[] options)
    {
        var state = Gui.Begin();
        return Gui.HorizontalSlider(Place(state, " ", state.Skin.Button, options, expandWidthByDefault: true), value, min, max);
    }

    public static void Box(string? text, params GuiLayoutOption[] options) => Box(text, null, options);

    public static void Box(string? text, GuiStyle? style, params GuiLayoutOption[] options)
    {
        var state = Gui.Begin();
        var used = style ?? state.Skin.Box;
        Gui.Box(Place(state, text, used, options, expandWidthByDefault: true), text, used);
    }

    /// <summary>Empty space of <paramref name="pixels"/> along the group's direction.</summary>
    public static void Space(float pixels)
    {
        var state = Gui.Begin();
        ref var group = ref state.CurrentGroup;
        group.Advance(group.Horizontal ? pixels : 0f, group.Horizontal ? 0f : pixels, 0f);
    }

    /// <summary>A vertical group filling <paramref name="area"/>, whatever the groups around it.</summary>
    public static void BeginArea(Rect area, GuiStyle? style = null)
    {
        var state = Gui.Begin();
        PushGroup(state, area, horizontal: false, style, isArea: true);
    }

    public static void EndArea() => EndGroup();

    public static void BeginVertical(GuiStyle? style = null, params GuiLayoutOption[] options) => Begin(false, style, options);

    public static void EndVertical() => EndGroup();

    public static void BeginHorizontal(GuiStyle? style = null, params GuiLayoutOption[] options) => Begin(true, style, options);

    public static void EndHorizontal() => EndGroup();

    private static void Begin(bool horizontal, GuiStyle? style, GuiLayoutOption[] options)
    {
        var state = Gui.Begin();
        var area = state.CurrentGroup.Remaining;
        bool fixedWidth = false;
        bool fixedHeight = false;
        foreach (var option in options)
        {
            if (option.Type == GuiLayoutOption.Kind.Width)
            {
                area.Width = option.Value;
                fixedWidth = true;
            }
            else if (option.Type == GuiLayoutOption.Kind.Height)
            {
                area.Height = option.Value;
                fixedHeight = true;
            }
        }

        // A group given a width or height keeps it; otherwise it is as large as its content.
        PushGroup(state, area, horizontal, style, isArea: false);
        state.CurrentGroup.KeepsWidth = fixedWidth;
        state.CurrentGroup.KeepsHeight = fixedHeight;
    }

    private static void PushGroup(GuiState state, Rect area, bool horizontal, GuiStyle? style, bool isArea)
    {
        int padding = style?.Padding ?? 0;

        // A styled group draws its background behind its elements, so the command is reserved now and its
        // rectangle filled in when the group closes and its size is known.
        int background = style == null ? -1
            : state.DrawList.Add(state.Command(GuiDrawKind.Box, area, "", style, GuiControlState.Normal));
        var inner = new Rect(area.X + padding, area.Y + padding, Math.Max(0f, area.Width - 2 * padding), Math.Max(0f, area.Height - 2 * padding));
        state.PushGroup(new LayoutGroup
        {
            Area = inner,
            Horizontal = horizontal,
            BackgroundIndex = background,
            Style = style,
            IsArea = isArea,
            Outer = area,
        });
    }

    private static void EndGroup()
    {
        var state = Gui.Begin();
        var group = state.PopGroup();
        int padding = group.Style?.Padding ?? 0;
        var content = group.ContentSize;
        var outer = group.IsArea
            ? group.Outer
            : new Rect(group.Outer.X, group.Outer.Y,
                group.KeepsWidth ? group.Outer.Width : content.X + 2 * padding,
                group.KeepsHeight ? group.Outer.Height : content.Y + 2 * padding);
        if (group.BackgroundIndex >= 0)
        {
            var reserved = state.DrawList[group.BackgroundIndex];
            state.DrawList.Set(group.BackgroundIndex, reserved with { Rect = outer });
        }

        if (!group.IsArea)
        {
            state.CurrentGroup.Advance(outer.Width, outer.Height, group.Style?.Spacing ?? 0);
        }
    }

    private static Rect Place(GuiState state, string? text, GuiStyle style, GuiLayoutOption[] options, bool expandWidthByDefault)
    {
        var natural = GuiText.Measure(text ?? "", style) + new Vector2(2 * style.Padding);
        return state.CurrentGroup.Place(natural, style, options, expandWidthByDefault);
    }
}
