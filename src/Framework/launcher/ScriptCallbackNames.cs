/// <summary>The callback names a script bridge class fetches from its table, in order, with their slot indices.</summary>
internal sealed class ScriptCallbackNames
{
    private readonly Dictionary<string, int> indexOf;

    public ScriptCallbackNames(params string[] names)
    {
        Names = names;
        indexOf = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
        {
            indexOf.Add(names[i], i);
        }
    }

    public string[] Names { get; }

    /// <summary>The slot of a callback name, or -1 when the class has none of that name.</summary>
    public int IndexOf(string? name) => name != null && indexOf.TryGetValue(name, out int index) ? index : -1;

    /// <summary>These names followed by <paramref name="more"/>: the list of a derived class.</summary>
    public ScriptCallbackNames Append(params string[] more) => new([.. Names, .. more]);
}
