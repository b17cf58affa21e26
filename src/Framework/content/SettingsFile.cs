using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace UnusedInVesk;

/// <summary>
/// The program's settings file: one JSON object of sections (<c>{ "content": { ... } }</c>), found through the
/// environment variable <see cref="Variable"/> or next to the program (<see cref="FindForProcess"/>). Every setting of
/// the system reads its section here, and environment variables named by each setting override the file. Error texts
/// name the setting and the file, never a value, since some settings are keys.
/// </summary>
public sealed class SettingsFile
{
    /// <summary>Environment variable with the path of the settings file.</summary>
    public const string Variable = "ORVANE_SETTINGS";

    /// <summary>Settings file looked for next to the program when <see cref="Variable"/> is unset.</summary>
    public const string DefaultFileName = "orvane.settings.json";

    private readonly JsonObject? root;
    private readonly string path;

    private SettingsFile(JsonObject? root, string path)
    {
        this.root = root;
        this.path = path;
    }

    /// <summary>No file: every setting keeps its default.</summary>
    public static SettingsFile None { get; } = new(null, "");

    /// <summary>
    /// The settings file of this process: the one named by <see cref="Variable"/> (it must exist), else
    /// <see cref="DefaultFileName"/> next to the program when present, else none.
    /// </summary>
    public static string? FindForProcess()
    {
        string? file = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(file))
        {
            return file;
        }

        string besideProgram = Path.Combine(AppContext.BaseDirectory, DefaultFileName);
        return File.Exists(besideProgram) ? besideProgram : null;
    }

    /// <summary>Reads a settings file; null gives <see cref="None"/>.</summary>
    /// <exception cref="FormatException">The file cannot be read or is not a JSON object.</exception>
    public static SettingsFile Read(string? settingsFile)
    {
        if (settingsFile is null)
        {
            return None;
        }

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(settingsFile), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new FormatException($"Cannot read the settings file \"{settingsFile}\": {e.Message}", e);
        }
        if (root is not JsonObject settings)
        {
            throw new FormatException($"The settings file \"{settingsFile}\" is not a JSON object.");
        }

        return new SettingsFile(settings, settingsFile);
    }

    /// <summary>A text setting of a section; null when the file or the setting is absent.</summary>
    /// <exception cref="FormatException">The setting is not a text.</exception>
    public string? GetString(string section, string name)
    {
        var node = Find(section, name);
        if (node is null)
        {
            return null;
        }

        if (node is JsonValue value && value.TryGetValue(out string? text))
        {
            return text;
        }

        throw new FormatException($"The {section} setting \"{name}\" in \"{path}\" must be a text.");
    }

    /// <summary>A whole-number setting of a section; null when the file or the setting is absent.</summary>
    /// <exception cref="FormatException">The setting is not a whole number.</exception>
    public long? GetInt64(string section, string name)
    {
        var node = Find(section, name);
        if (node is null)
        {
            return null;
        }

        if (node is JsonValue value && value.TryGetValue(out long number))
        {
            return number;
        }

        throw new FormatException($"The {section} setting \"{name}\" in \"{path}\" must be a whole number.");
    }

    /// <summary>A true-or-false setting of a section; null when the file or the setting is absent.</summary>
    /// <exception cref="FormatException">The setting is not true or false.</exception>
    public bool? GetBoolean(string section, string name)
    {
        var node = Find(section, name);
        if (node is null)
        {
            return null;
        }

        if (node is JsonValue value && value.TryGetValue(out bool flag))
        {
            return flag;
        }

        throw new FormatException($"The {section} setting \"{name}\" in \"{path}\" must be true or false.");
    }

    /// <summary>A true-or-false value given by an environment variable ("1", "true", "0", "false"); null when it is unset or empty.</summary>
    /// <exception cref="FormatException">The variable is something else.</exception>
    public static bool? ReadBooleanVariable(Func<string, string?> environment, string variable)
    {
        string? text = environment(variable);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        return text.Trim().ToLowerInvariant() switch
        {
            "1" or "true" or "yes" or "on" => true,
            "0" or "false" or "no" or "off" => false,
            _ => throw new FormatException($"The environment variable {variable} must be 1 or 0 (true or false)."),
        };
    }

    /// <summary>A whole number given by an environment variable; null when it is unset or empty.</summary>
    /// <exception cref="FormatException">The variable is not a whole number.</exception>
    public static long? ReadInt64Variable(Func<string, string?> environment, string variable)
    {
        string? text = environment(variable);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long number))
        {
            return number;
        }

        throw new FormatException($"The environment variable {variable} must be a whole number.");
    }

    private JsonNode? Find(string section, string name)
    {
        if (root is null)
        {
            return null;
        }

        var node = root[section];
        if (node is null)
        {
            return null;
        }

        if (node is not JsonObject values)
        {
            throw new FormatException($"The section \"{section}\" of the settings file \"{path}\" is not a JSON object.");
        }

        return values[name];
    }
}
