namespace Vantor.Java;

/// <summary>The kinds of value a host method descriptor names, by its type letters.</summary>
public enum JavaKind
{
    Void,
    Boolean,
    Byte,
    Char,
    Short,
    Int,
    Long,
    Float,
    Double,
    Object,
    Array,
}
