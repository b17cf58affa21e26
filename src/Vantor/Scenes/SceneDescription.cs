using System.Text.Json.Nodes;

namespace Vantor;

/// <summary>A parsed scene description, ready to be built.</summary>
internal sealed class SceneDescription(string? name, JsonArray objects)
{
    public string? Name { get; } = name;

    public JsonArray Objects { get; } = objects;
}
