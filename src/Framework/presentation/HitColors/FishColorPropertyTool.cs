using Vantor;

/// <summary>
/// Flashes, or undoes the flash of, every direct child of its object that lies on layer 3 (the fish layer), through
/// each child's <see cref="FishColorProperty"/>.
/// </summary>
public class FishColorPropertyTool : Behaviour
{
    private const int FishLayer = 3;

    /// <summary>Flashes each fish child with the defaults, adding a <see cref="FishColorProperty"/> (named after the child) where there is none.</summary>
    public void Switch()
    {
        var transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (child.Layer != FishLayer)
            {
                continue;
            }

            var property = child.GetComponent<FishColorProperty>();
            if (property == null)
            {
                property = child.AddComponent<FishColorProperty>();
                property.OriginalName = child.Name;
            }

            property.Translate();
        }
    }

    /// <summary>Recovers each fish child that carries a <see cref="FishColorProperty"/>.</summary>
    public void ResetNormal()
    {
        var transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (child.Layer == FishLayer && child.GetComponent<FishColorProperty>() is { } property)
            {
                property.Recover();
            }
        }
    }
}
