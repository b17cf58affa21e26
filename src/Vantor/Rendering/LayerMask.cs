namespace Vantor;

/// <summary>
/// A set of the 32 object layers, one bit each, and the layer names: the engine's own (0 "Default",
/// 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI") with the project's over them, which the program sets
/// once at start with <see cref="SetProjectLayerNames"/> (they are settings of the project, the same for every engine
/// the process runs).
/// </summary>
public readonly record struct LayerMask(int Value)
{

    public static IReadOnlyDictionary<int, string> EngineLayerNames { get; } = new Dictionary<int, string>
    {
        [0] = "Default",
        [1] = "TransparentFX",
        [2] = "Ignore Raycast",
        [4] = "Water",
        [5] = "UI",
    };

    // After the engine's names, which it is made from.
    private static volatile string[] s_names = Table(null);

    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string[] names = s_names;
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i].Length > 0 && string.Equals(names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        string[] names = s_names;
        return (uint)layer < (uint)names.Length ? names[layer] : "";
    }

    /// <summary>The mask of the named layers; names no layer has are left out.</summary>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    public bool Contains(int layer) => (uint)layer < 32u && (Value & (1 << layer)) != 0;

    /// <summary>Sets the project's layer names (layer 0 to 31 to name) over the engine's own, replacing earlier ones.</summary>
    public static void SetProjectLayerNames(IReadOnlyDictionary<int, string>? names) => s_names = Table(names);

    /// <summary>The 32 names: the engine's own, then the given ones over them.</summary>
    private static string[] Table(IReadOnlyDictionary<int, string>? project)
    {
        string[] names = new string[32];
        Array.Fill(names, "");
        foreach (var (layer, name) in EngineLayerNames)
        {
            names[layer] = name;
        }

        if (project != null)
        {
            foreach (var (layer, name) in project)
            {
                if ((uint)layer >= 32u)
                {
                    throw new ArgumentOutOfRangeException(nameof(project), $"layers are 0 to 31, not {layer}");
                }

                names[layer] = name ?? "";
            }
        }

        return names;
    }
}
