/// <summary>
/// The callback names a script bridge class fetches from its table, in order, with their slot indices. The one list
/// is an enum per class (<see cref="BasicCallback"/> and the like): a member's name is the callback name and its value
/// the slot, so the forwarders name their slots and a name added to the list moves no other callback.
/// </summary>
internal sealed class ScriptCallbackNames
{
    private readonly Dictionary<string, int> indexOf;

    private ScriptCallbackNames(params string[] names)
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

    /// <summary>The names of <typeparamref name="TSlot"/>, whose values must be the slots 0, 1, 2, ...</summary>
    public static ScriptCallbackNames Of<TSlot>() where TSlot : struct, Enum => new(NamesFrom<TSlot>(0));

    /// <summary>These names followed by those of <typeparamref name="TMore"/>, whose values go on from here: the list of a derived class.</summary>
    public ScriptCallbackNames Append<TMore>() where TMore : struct, Enum => new([.. Names, .. NamesFrom<TMore>(Names.Length)]);

    private static string[] NamesFrom<TSlot>(int first) where TSlot : struct, Enum
    {
        var values = Enum.GetValues<TSlot>();
        string[] names = new string[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            if (Convert.ToInt32(values[i], System.Globalization.CultureInfo.InvariantCulture) != first + i)
            {
                throw new InvalidOperationException($"{typeof(TSlot).Name} must number its slots from {first} without gaps.");
            }
            names[i] = values[i].ToString();
        }
        return names;
    }
}
