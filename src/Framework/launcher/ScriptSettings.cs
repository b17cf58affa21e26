namespace UnusedInVesk;

/// <summary>
/// The limits of the program's Lua interpreters, from the settings file's <c>"scripts"</c> section
/// (<c>{ "scripts": { "memoryLimitMiB": 1024 } }</c>, see <see cref="SettingsFile"/>) and then the environment
/// variable <see cref="MemoryLimitVariable"/>, which wins over the file.
/// </summary>
public sealed class ScriptSettings
{
    /// <summary>Environment variable with the memory limit of each interpreter, in MiB.</summary>
    public const string MemoryLimitVariable = "ORVANE_SCRIPT_MEMORY_LIMIT_MIB";

    /// <summary>The default limit: many times what the games hold, and still far below the memory of a phone.</summary>
    public const long DefaultMemoryLimitMiB = 1024;

    /// <summary>The largest limit accepted (1 TiB), so that the byte count cannot overflow.</summary>
    public const long MaxMemoryLimitMiB = 1 << 20;

    public ScriptSettings(long memoryLimitMiB)
    {
        if (memoryLimitMiB is < 1 or > MaxMemoryLimitMiB)
        {
            throw new ArgumentOutOfRangeException(nameof(memoryLimitMiB), $"The script memory limit must be 1 to {MaxMemoryLimitMiB} MiB.");
        }
        MemoryLimitMiB = memoryLimitMiB;
    }

    public static ScriptSettings Default { get; } = new(DefaultMemoryLimitMiB);

    /// <summary>The most memory one interpreter's Lua state may hold, in MiB.</summary>
    public long MemoryLimitMiB { get; }

    public long MemoryLimitBytes => MemoryLimitMiB << 20;

    /// <summary>Reads the settings of this process (the settings file, then the environment).</summary>
    public static ScriptSettings FromProcess() => Load(SettingsFile.FindForProcess(), Environment.GetEnvironmentVariable);

    /// <summary>Reads the "scripts" section of a settings file (null: no file), then the environment.</summary>
    /// <exception cref="FormatException">A setting is unreadable or out of range.</exception>
    public static ScriptSettings Load(string? settingsFile, Func<string, string?> environment)
    {
        long limit = SettingsFile.ReadInt64Variable(environment, MemoryLimitVariable)
                     ?? SettingsFile.Read(settingsFile).GetInt64("scripts", "memoryLimitMiB")
                     ?? DefaultMemoryLimitMiB;
        if (limit is < 1 or > MaxMemoryLimitMiB)
        {
            throw new FormatException($"The script setting \"memoryLimitMiB\" must be 1 to {MaxMemoryLimitMiB} MiB.");
        }
        return new ScriptSettings(limit);
    }
}
