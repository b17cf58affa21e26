namespace Vantor;

public enum SceneLoadMode
{
    /// <summary>Unloads every loaded scene (objects that survive scene loads stay), then loads the scene.</summary>
    Single,

    /// <summary>Loads the scene next to the loaded ones.</summary>
    Additive,
}
