/*
 * Holds int, float and string preferences in one dictionary that is filled from a JSON file on
 * first use. The public readers and writers go through the Values property, which triggers Load
 * once; Load and Serialize touch the backing dictionary directly. Changes only set a dirty flag,
 * and Save does nothing until that flag is set. Values are boxed, and their runtime type decides
 * both which getter accepts them and which of the three file sections they are written to.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor;

/// <summary>
/// The preferences of one engine: typed values by key, kept in "preferences.json" in the persistent folder. A save
/// writes a temporary file next to it and renames it over the old one, so a save cut short leaves the old file whole.
/// Changes are saved at the end of the frame they were made in, on <see cref="Preferences.Save"/> and on quit.
/// </summary>
internal sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private bool _loaded;
    private bool _dirty;

    public PreferenceStore(string folder)
    {
        _path = Path.Combine(folder, FileName);
    }

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the stored file.</summary>
    internal static Action<string>? BeforeReplace { get; set; }

    public string FilePath => _path;

    public bool IsDirty => _dirty;

    public int GetInt(string key, int defaultValue) =>
        Values.TryGetValue(key, out object? value) && value is int number ? number : defaultValue;

    /// <summary>
    /// A stored int is widened, so 3 reads as 3f. GetInt does not convert the other way: a key
    /// holding 3f gives its default there.
    /// </summary>
    public float GetFloat(string key, float defaultValue) => Values.TryGetValue(key, out object? value)
        ? value switch { float number => number, int whole => whole, _ => defaultValue }
        : defaultValue;

    public string GetString(string key, string defaultValue) =>
        Values.TryGetValue(key, out object? value) && value is string text ? text : defaultValue;

    public void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var values = Values;
        // Boxed Equals compares type as well as value: setting 1 over 1 changes nothing, while
        // setting 1f over 1 replaces the entry and marks the store dirty. A key therefore holds
        // one value of one type at a time.
        if (values.TryGetValue(key, out object? old) && old.Equals(value))
        {
            return;
        }

        values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
        {
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        // The file check matters when nothing was loaded, for instance from an unreadable file:
        // the store still becomes dirty, so the next save replaces that file with empty sections.
        if (Values.Count > 0 || File.Exists(_path))
        {
            Values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the values when they changed; a failure is logged and the values stay to be saved again.</summary>
    public void Save()
    {
        if (!_dirty)
        {
            return;
        }

        // The temporary file sits in the same folder as the target, so the move below stays on one
        // volume and is a rename, not a copy.
        string temporary = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    Serialize().WriteTo(writer);
                }

                // The writer is disposed by now and has passed its buffer to the stream. Forcing
                // the bytes to disk before the rename keeps the final name from pointing at
                // content not yet written.
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(temporary);
            File.Move(temporary, _path, overwrite: true);
            // Cleared only after the move succeeded; an exception earlier skips this line, so a
            // later Save tries again.
            _dirty = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("Preferences could not be saved to '" + _path + "': " + exception.Message);
        }
    }

    private Dictionary<string, object> Values
    {
        get
        {
            if (!_loaded)
            {
                // Set before loading, so the file is read at most once, even if Load fails.
                _loaded = true;
                Load();
            }

            return _values;
        }
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path));
            if (root is not JsonObject document)
            {
                throw new FormatException("the file is not a JSON object");
            }

            // The sections share one dictionary, so a key present in several takes the last one
            // read: strings win over floats, and floats over ints.
            ReadSection(document, "ints", static node => node.GetValue<int>());
            ReadSection(document, "floats", ReadFloat);
            ReadSection(document, "strings", static node => node.GetValue<string>());
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException
                                              or FormatException or InvalidOperationException or OverflowException
                                              or ArgumentException)
        {
            // ArgumentException: a key twice in one section, found when the section is walked.
            _values.Clear();
            // The store stays clean after a failed load, so the unreadable file remains in place
            // until a change is saved; the copy below outlives that save.
            EngineLog.LogError("Preferences in '" + _path + "' could not be read (" + exception.Message +
                               "); starting with none. The file is kept as '" + FileName + ".bad'.");
            try
            {
                File.Copy(_path, _path + ".bad", overwrite: true);
            }
            catch (Exception copyException) when (copyException is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError("Preferences: the unreadable file could not be kept: " + copyException.Message);
            }
        }
    }

    private void ReadSection(JsonObject document, string name, Func<JsonNode, object> read)
    {
        // A section that is missing or not an object adds nothing and is not an error, unlike a
        // wrongly typed value inside one, which makes Load drop everything.
        if (document[name] is not JsonObject section)
        {
            return;
        }

        foreach ((string key, var node) in section)
        {
            if (node is not null)
            {
                _values[key] = read(node);
            }
        }
    }

    /// <summary>
    /// Accepts both forms Serialize writes: a JSON number such as 0.5, or a text such as "NaN" for
    /// a value that JSON numbers cannot express.
    /// </summary>
    private static object ReadFloat(JsonNode node) =>
        node is JsonValue value && value.TryGetValue(out string? text)
            ? float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)
            : node.GetValue<float>();

    private JsonObject Serialize()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        var keys = new List<string>(_values.Keys);
        // Dictionary order is not guaranteed; ordinal sorting makes equal contents produce equal
        // files.
        keys.Sort(StringComparer.Ordinal);
        foreach (string key in keys)
        {
            switch (_values[key])
            {
                case int number:
                    ints[key] = number;
                    break;
                case float number:
                    // JSON has no NaN or infinities; those are stored as their invariant texts.
                    floats[key] = float.IsFinite(number)
                        ? JsonValue.Create(number)
                        : JsonValue.Create(number.ToString(CultureInfo.InvariantCulture));
                    break;
                case string text:
                    strings[key] = text;
                    break;
                default:
                    // Set accepts any object, so an unsupported type surfaces only here, and
                    // Save's exception filter lets it through to the caller. A new value type
                    // needs a case here and a section in Load.
                    throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                        $"Preference '{key}' has an unsupported type."));
            }
        }

        return new JsonObject { ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
    }
}
