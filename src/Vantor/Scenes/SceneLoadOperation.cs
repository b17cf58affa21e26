namespace Vantor;

/// <summary>
/// An asynchronous scene load. Over the frames after the request the description is fetched and parsed (progress
/// rises to 0.9); the scene is then built and activated at the end of a frame once <see cref="AllowSceneActivation"/>
/// is true (progress 1, done).
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(Scene scene, SceneLoadMode mode)
    {
        Scene = scene;
        Mode = mode;
    }

    public Scene Scene { get; }

    public SceneLoadMode Mode { get; }

    /// <summary>While false the load holds at progress 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>
    /// Drops the load if the scene has not been built yet: the operation is done, its scene never loads (and is not
    /// valid) and nothing is unloaded for it. False when it is too late (or the load had failed already).
    /// </summary>
    public bool Cancel() => Engine.Current.Scenes.Cancel(this);
}
