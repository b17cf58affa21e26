namespace Vantor.Diagnostics;

/// <summary>The debug console of one engine: its entries in the order they were added, pins, open state and trigger.</summary>
internal sealed class DebugConsoleState
{
    public List<ConsoleOption> Options { get; } = [];

    public List<ConsoleOption> Pinned { get; } = [];

    /// <summary>The entries each container added, so that it can take them away again.</summary>
    public Dictionary<object, List<ConsoleOption>> ByContainer { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The categories in the order their first entry came.</summary>
    public List<string> Categories { get; } = [];

    public SceneObject? View { get; set; }

    public bool IsOpen { get; set; }

    public bool TriggerEnabled { get; set; } = true;

    /// <summary>Counts changes that the shown values must follow (a value told changed, an entry added or removed).</summary>
    public int Version { get; set; }

    public void Add(ConsoleOption option)
    {
        Options.Add(option);
        if (!Categories.Contains(option.Category))
        {
            Categories.Add(option.Category);
        }

        Version++;
    }

    public void Remove(ConsoleOption option)
    {
        Options.Remove(option);
        Pinned.Remove(option);
        Categories.Clear();
        foreach (var remaining in Options)
        {
            if (!Categories.Contains(remaining.Category))
            {
                Categories.Add(remaining.Category);
            }
        }

        Version++;
    }
}
