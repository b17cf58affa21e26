namespace Vantor;

/// <summary>Enabled shader keywords with a count of their changes, so variant choices are made again only after one.</summary>
internal sealed class KeywordSet
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public int Version { get; private set; }

    public int Count => _keywords.Count;

    public bool Contains(string keyword) => _keywords.Contains(keyword);

    public void Set(string keyword, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (enabled ? _keywords.Add(keyword) : _keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public void ReplaceWith(IEnumerable<string>? keywords)
    {
        _keywords.Clear();
        if (keywords != null)
        {
            _keywords.UnionWith(keywords);
        }

        Version++;
    }

    public string[] ToArray() => [.. _keywords];

    /// <summary>The variant of a keyword list: bit i set when keyword i is on here or in <paramref name="global"/>.</summary>
    public uint VariantOf(IReadOnlyList<string> keywords, KeywordSet global)
    {
        uint mask = 0;
        for (int i = 0; i < keywords.Count; i++)
        {
            if (_keywords.Contains(keywords[i]) || global._keywords.Contains(keywords[i]))
            {
                mask |= 1u << i;
            }
        }

        return mask;
    }
}
