using System.Numerics;

namespace Vantor.Content;

/// <summary>
/// One object of a content package manifest: its name inside the package, its type (see
/// <see cref="ContentObjectTypes"/>), the archive entry holding its data, and for a sprite the name of its
/// texture in the same package, its rectangle in texture pixels, and optionally its pivot (normalised, centre by
/// default) and pixels per unit (100 by default).
/// </summary>
public sealed record ContentObjectEntry(
    string Name, string Type, string? Entry = null, string? Texture = null, ContentRect? Rect = null,
    Vector2? Pivot = null, float? PixelsPerUnit = null);
