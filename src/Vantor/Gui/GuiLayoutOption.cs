namespace Vantor;

/// <summary>A size rule for one element of <see cref="GuiLayout"/>; made by <see cref="GuiLayout.Width"/> and its siblings.</summary>
public readonly struct GuiLayoutOption
{
    internal GuiLayoutOption(Kind type, float value)
    {
        Type = type;
        Value = value;
    }

    internal enum Kind
    {
        Width,
        Height,
        ExpandWidth,
        ExpandHeight,
    }

    internal Kind Type { get; }

    internal float Value { get; }
}
