namespace Vesk;

internal enum TypeShapeKind
{
    Bound,
    List,
    Opaque,
}

/// <summary>How a runtime type is presented to scripts; <see cref="Type"/> is set for bound shapes.</summary>
internal readonly record struct TypeShape(TypeShapeKind Kind, BoundType? Type);
