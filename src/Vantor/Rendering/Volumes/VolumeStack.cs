namespace Vantor.Rendering;

/// <summary>
/// A camera's blended post-processing settings: one component of each type, reset to its defaults and blended
/// from the volumes that reach the camera every frame (<see cref="VolumeManager.Update"/>). A component type is
/// added the first time a profile or a pass asks for it, so a steady frame allocates nothing.
/// </summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, Entry> _byType = [];
    private readonly List<Entry> _entries = [];

    /// <summary>The blended component of <typeparamref name="T"/> (its defaults when no volume sets it).</summary>
    public T GetComponent<T>() where T : VolumeComponent => (T)GetComponent(typeof(T));

    public VolumeComponent GetComponent(Type type)
    {
        if (!_byType.TryGetValue(type, out var entry))
        {
            entry = new Entry(VolumeComponent.Create(type), VolumeComponent.Create(type));
            _byType.Add(type, entry);
            _entries.Add(entry);
        }

        return entry.Blended;
    }

    /// <summary>Every component back to its type's defaults, nothing overridden.</summary>
    internal void ResetToDefaults()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            _entries[i].Blended.CopyFrom(_entries[i].Defaults);
        }
    }

    private sealed record Entry(VolumeComponent Blended, VolumeComponent Defaults);
}
