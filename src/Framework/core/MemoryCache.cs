/*
 * Keeps script values in five static dictionaries, and the compile-time type of the argument picks
 * the overload and so the map. A value must therefore be read with the type it was stored under:
 * after storing the int 5, a lookup with a float default returns that default. Overwriting logs
 * the old value and then replaces it. Nothing here locks, and entries stay until RemoveKey takes
 * them out.
 */
using System.Globalization;
using Vantor;

/// <summary>
/// Process-lifetime key-value store for scripts, one independent map per value type:
/// one key may hold a value in several maps at once. Main thread only.
/// </summary>
public static class MemoryCache
{
    private static readonly Dictionary<string, bool> dictBoolCache = new();
    private static readonly Dictionary<string, int> dictIntCache = new();
    private static readonly Dictionary<string, float> dictFloatCache = new();
    private static readonly Dictionary<string, string?> dictStringCache = new();
    private static readonly Dictionary<string, object?> dictCustomCache = new();

    /// <summary>
    /// The warning depends on the key being present, not on a changed value, so storing true twice
    /// also logs.
    /// </summary>
    public static void SetValue(string key, bool value)
    {
        if (dictBoolCache.TryGetValue(key, out bool old))
        {
            WarnReplaced("bool", key, old ? "True" : "False");
        }

        dictBoolCache[key] = value;
    }

    public static void SetValue(string key, int value)
    {
        if (dictIntCache.TryGetValue(key, out int old))
        {
            WarnReplaced("int", key, old.ToString(CultureInfo.InvariantCulture));
        }

        dictIntCache[key] = value;
    }

    public static void SetValue(string key, float value)
    {
        if (dictFloatCache.TryGetValue(key, out float old))
        {
            WarnReplaced("float", key, old.ToString(CultureInfo.InvariantCulture));
        }

        dictFloatCache[key] = value;
    }

    /// <summary>
    /// A stored null is replaced without a warning, though the key already exists.
    /// </summary>
    public static void SetValue(string key, string? value)
    {
        if (dictStringCache.TryGetValue(key, out string? old) && old != null)
        {
            WarnReplaced("string", key, old);
        }

        dictStringCache[key] = value;
    }

    /// <summary>
    /// Receives types with no closer overload: a double is boxed into this map, while a long
    /// converts implicitly to float and lands there.
    /// </summary>
    public static void SetValue(string key, object? value)
    {
        if (dictCustomCache.TryGetValue(key, out object? old) && old != null)
        {
            WarnReplaced("object", key, Convert.ToString(old, CultureInfo.InvariantCulture));
        }

        dictCustomCache[key] = value;
    }

    public static bool GetValue(string key, bool defaultValue) =>
        dictBoolCache.TryGetValue(key, out bool value) ? value : defaultValue;

    public static int GetValue(string key, int defaultValue) =>
        dictIntCache.TryGetValue(key, out int value) ? value : defaultValue;

    public static float GetValue(string key, float defaultValue) =>
        dictFloatCache.TryGetValue(key, out float value) ? value : defaultValue;

    /// <summary>
    /// A stored null counts as missing here and yields the default.
    /// </summary>
    public static string? GetValue(string key, string? defaultValue) =>
        dictStringCache.TryGetValue(key, out string? value) && value != null ? value : defaultValue;

    /// <summary>
    /// Unlike the string form, a stored null is returned as null, not as the default.
    /// </summary>
    public static object? GetValue(string key, object? defaultValue) =>
        dictCustomCache.TryGetValue(key, out object? value) ? value : defaultValue;

    /// <summary>
    /// True even where the stored string or object is null, so a string lookup can still give its
    /// default.
    /// </summary>
    public static bool HasKey(string key) =>
        dictBoolCache.ContainsKey(key)
        || dictIntCache.ContainsKey(key)
        || dictFloatCache.ContainsKey(key)
        || dictStringCache.ContainsKey(key)
        || dictCustomCache.ContainsKey(key);

    /// <summary>Removes the key from the first map that holds it (boolean, integer, float, text, object); the others keep it.</summary>
    public static void RemoveKey(string key)
    {
        // The short-circuit stops at the first successful removal: a key held as int and string
        // loses the int first and needs a second call for the string.
        if (dictBoolCache.Remove(key) || dictIntCache.Remove(key) || dictFloatCache.Remove(key)
            || dictStringCache.Remove(key))
        {
            return;
        }

        dictCustomCache.Remove(key);
    }

    private static void WarnReplaced(string typeName, string key, string? oldValue) =>
        EngineLog.LogWarning("[MemoryCache::SetValue." + typeName + "] key " + key + " aleady exists, old value is "
            + oldValue + "  the value will be reset with new value");
}
