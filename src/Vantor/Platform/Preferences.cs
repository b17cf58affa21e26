namespace Vantor;

/// <summary>Integers, floats and texts by key, stored in the persistent folder and saved atomically.</summary>
public static class Preferences
{
    private static PreferenceStore Store => Engine.Current.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.Set(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.Set(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Store.Set(key, value);
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes changed values now (they are also written at the end of the frame they changed in).</summary>
    public static void Save() => Store.Save();

    /// <summary>Whether some change is not written yet (a failed save leaves its changes unsaved).</summary>
    public static bool HasUnsavedChanges => Store.IsDirty;
}
