namespace Vesk;

/// <summary>A bound type with its script-visible members, filled on first use.</summary>
internal sealed class BoundType(int id, Type type, string path)
{
    public int Id { get; } = id;

    public Type Type { get; } = type;

    /// <summary>The dotted path scripts name the type by (or a display name for unnamed constructed types).</summary>
    public string Path { get; } = path;

    /// <summary>The short name used in messages: the path without its namespace.</summary>
    public string DisplayName { get; } = LuaBindings.FriendlyName(type);

    public volatile bool IsBuilt;

    public Dictionary<string, BoundMember> Statics { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, BoundMember> Instances { get; } = new(StringComparer.Ordinal);

    public MethodGroup? Constructor { get; set; }

    public MethodGroup? IndexerGet { get; set; }

    public MethodGroup? IndexerSet { get; set; }

    /// <summary>Lua metamethod name to the operator's method group.</summary>
    public Dictionary<string, MethodGroup> Operators { get; } = new(StringComparer.Ordinal);
}
