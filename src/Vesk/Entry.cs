namespace Vesk;

/// <summary>The managed C functions of the binding, each with its own trampoline in the native part.</summary>
internal enum Entry
{
    CallGroup,
    CallUnary,
    Construct,
    Get,
    Set,
    InstanceIndex,
    InstanceNewIndex,
    StaticIndex,
    StaticNewIndex,
    TypeInfo,
    NamespaceIndex,
    IsNull,
    Release,
    ToText,
    Search,
    ListIndex,
    ListNewIndex,
    ListLength,
    Load,
    LoadFile,
    DoFile,
    OpenPath,
    RenamePath,
    TemporaryName,
    SearchPath,
    Exit,

    /// <summary>The number of entries; keep it last and at most <see cref="NativeShim.EntryCapacity"/>.</summary>
    Count,
}
