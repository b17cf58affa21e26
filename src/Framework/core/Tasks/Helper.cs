using Vantor;

/// <summary>Makes helper components for task agents from a type name or from a template.</summary>
public static class Helper
{
    public static T? CreateHelper<T>(string? helperTypeName, T? customHelper) where T : Component =>
        CreateHelper(helperTypeName, customHelper, 0);

    /// <summary>
    /// Without a type name: the template itself when it lives in a loaded scene and <paramref name="index"/> is 0
    /// or less, else a copy of it with its object (null without a live template). With a type name: a new object
    /// with a component of that type, which must be <typeparamref name="T"/> or derive from it (else null).
    /// </summary>
    public static T? CreateHelper<T>(string? helperTypeName, T? customHelper, int index) where T : Component
    {
        if (string.IsNullOrEmpty(helperTypeName))
        {
            if (!EngineObject.IsAlive(customHelper))
            {
                return null;
            }

            if (customHelper.SceneObject.Scene.IsLoaded && index <= 0)
            {
                return customHelper;
            }

            var copy = SceneObject.Instantiate(customHelper.SceneObject);
            return copy.GetComponent(customHelper.GetType()) as T;
        }

        var helperType = GameEngine.Utility.Assembly.GetType(helperTypeName);
        if (helperType == null || !typeof(T).IsAssignableFrom(helperType))
        {
            return null;
        }

        var helperObject = new SceneObject();
        try
        {
            return helperObject.AddComponent(helperType) as T;
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException or MissingMethodException)
        {
            // An abstract type, one without a parameterless constructor, or one the object refuses.
            EngineLog.LogException(exception);
            EngineObject.DestroyImmediate(helperObject);
            return null;
        }
    }
}
