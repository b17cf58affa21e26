namespace Vantor.Rendering;

/// <summary>The order a draw of renderers goes in.</summary>
public enum DrawSortMode
{
    /// <summary>Queue, then material and texture together (to share batches), then front to back.</summary>
    Opaque,

    /// <summary>Sorting layer, sorting order, queue, then back to front; equal distances grouped by material and texture.</summary>
    Transparent,
}
