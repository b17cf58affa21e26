namespace Vantor.Rendering;

/// <summary>What a pass clears in its target before it runs.</summary>
[Flags]
public enum ClearFlag
{
    None = 0,
    Color = 1,
    Depth = 2,
    All = Color | Depth,
}
