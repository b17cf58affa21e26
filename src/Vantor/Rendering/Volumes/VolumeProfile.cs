using System.Diagnostics.CodeAnalysis;

namespace Vantor.Rendering;

/// <summary>
/// The settings a volume applies: at most one component of each type. Profiles are assets (content packages hold
/// them as JSON, see <see cref="VolumeProfileJson"/>); a volume that changes its own settings works on a copy
/// (<see cref="Volume.Profile"/>), so the shared asset stays as loaded.
/// </summary>
public sealed class VolumeProfile : EngineObject
{
    public VolumeProfile()
    {
        Name = "VolumeProfile";
    }

    /// <summary>A deep copy of <paramref name="source"/>: its own components with the same values.</summary>
    public VolumeProfile(VolumeProfile source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        foreach (var component in source.Components)
        {
            var copy = VolumeComponent.Create(component.GetType());
            copy.CopyFrom(component);
            Components.Add(copy);
        }
    }

    /// <summary>The components, in the order they were added.</summary>
    public List<VolumeComponent> Components { get; } = [];

    /// <summary>Adds a component of <typeparamref name="T"/> with its defaults, every parameter overridden when <paramref name="overrides"/>.</summary>
    public T Add<T>(bool overrides = false) where T : VolumeComponent => (T)Add(typeof(T), overrides);

    /// <exception cref="InvalidOperationException">The profile has a component of that type already.</exception>
    public VolumeComponent Add(Type type, bool overrides = false)
    {
        if (Has(type))
        {
            throw new InvalidOperationException($"Volume profile '{Name}' has a {type.Name} already.");
        }

        var component = VolumeComponent.Create(type);
        component.SetAllOverridesTo(overrides);
        Components.Add(component);
        return component;
    }

    public bool Has<T>() where T : VolumeComponent => Has(typeof(T));

    public bool Has(Type type) => Find(type) != null;

    public bool TryGet<T>([NotNullWhen(true)] out T? component) where T : VolumeComponent
    {
        component = Find(typeof(T)) as T;
        return component != null;
    }

    public void Remove<T>() where T : VolumeComponent
    {
        var component = Find(typeof(T));
        if (component != null)
        {
            Components.Remove(component);
        }
    }

    private VolumeComponent? Find(Type type)
    {
        foreach (var component in Components)
        {
            if (component.GetType() == type)
            {
                return component;
            }
        }

        return null;
    }
}
