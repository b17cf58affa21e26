namespace Vantor;

/// <summary>A parsed scene description, ready to be built: its root objects, null for an entry that is not an object.</summary>
internal sealed class SceneDescription(string? name, List<ObjectDescription?> objects)
{
    public string? Name { get; } = name;

    public List<ObjectDescription?> Objects { get; } = objects;
}
