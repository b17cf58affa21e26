using Vantor;

/// <summary>Calls <see cref="onDestroy"/> with its object when the object is destroyed.</summary>
public class DestroyDetector : Behaviour
{
    public Action<SceneObject>? onDestroy;

    /// <summary>The object's detector, added when it has none; none for no object.</summary>
    public static DestroyDetector? Get(SceneObject? go)
    {
        if (!IsAlive(go))
        {
            return null;
        }

        return go.GetComponent<DestroyDetector>() ?? go.AddComponent<DestroyDetector>();
    }

    protected override void OnDestroy() => onDestroy?.Invoke(SceneObject);
}
