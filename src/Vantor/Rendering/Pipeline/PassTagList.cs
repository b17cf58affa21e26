using System.Runtime.CompilerServices;

namespace Vantor.Rendering;

/// <summary>Up to eight pass tags, kept inline.</summary>
[InlineArray(DrawSettings.MaxPassTags)]
public struct PassTagList
{
    private PassTag _element;
}
