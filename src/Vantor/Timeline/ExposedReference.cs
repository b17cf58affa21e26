namespace Vantor.Timeline;

/// <summary>
/// A reference from an asset to a scene object by exposed name, resolved through a table such as a director's
/// (<see cref="IExposedPropertyTable"/>). Timelines store the name only.
/// </summary>
public struct ExposedReference<T> where T : EngineObject
{
    public string? ExposedName;

    /// <summary>What <see cref="Resolve"/> gives when the table does not have the name; not stored.</summary>
    public T? DefaultValue;

    public ExposedReference(string? exposedName)
    {
        ExposedName = exposedName;
        DefaultValue = null;
    }

    /// <summary>
    /// The object under the name when the table has it (a scene object's component of kind <typeparamref name="T"/>
    /// when <typeparamref name="T"/> is a component type), otherwise <see cref="DefaultValue"/>.
    /// </summary>
    public readonly T? Resolve(IExposedPropertyTable? resolver)
    {
        if (resolver is null || string.IsNullOrEmpty(ExposedName))
        {
            return DefaultValue;
        }

        var value = resolver.GetReferenceValue(ExposedName, out bool valid);
        if (!valid)
        {
            return DefaultValue;
        }

        return value as T ?? (value is SceneObject { IsDestroyed: false } sceneObject ? sceneObject.GetComponent(typeof(T)) as T : null);
    }
}
