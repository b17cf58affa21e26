/*
 * Checks how the script memory limit is resolved: the environment value wins over the settings
 * file, which wins over the default, and a malformed or out-of-range value raises a
 * FormatException. Each case writes its JSON into a temporary folder and passes Load a lookup
 * function in place of the real environment.
 */
using UnusedInVesk;

namespace Framework.Tests.launcher;

public sealed class ScriptSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("scripts").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string?, string?, long> Sources() => new()
    {
        // case, file text, environment value, expected limit in MiB
        { "nothing set", null, null, ScriptSettings.DefaultMemoryLimitMiB },
        { "file only", """{ "scripts": { "memoryLimitMiB": 256 } }""", null, 256 },
        { "environment wins", """{ "scripts": { "memoryLimitMiB": 256 } }""", "64", 64 },
        { "a file for other areas only", """{ "content": { "salt": "abc-" } }""", "", ScriptSettings.DefaultMemoryLimitMiB },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void FileThenEnvironment(string @case, string? fileText, string? variable, long expected)
    {
        string? file = fileText == null ? null : Write(fileText);

        var settings = ScriptSettings.Load(file, name => name == ScriptSettings.MemoryLimitVariable ? variable : null);

        Assert.True(settings.MemoryLimitMiB == expected, $"{@case}: {settings.MemoryLimitMiB}");
        // A shift by 20 bits turns MiB into bytes: 64 becomes 67108864.
        Assert.Equal(expected << 20, settings.MemoryLimitBytes);
    }

    [Theory]
    [InlineData("""{ "scripts": { "memoryLimitMiB": "lots" } }""", null)]
    [InlineData("""{ "scripts": { "memoryLimitMiB": 0 } }""", null)]
    [InlineData("""{ "scripts": { "memoryLimitMiB": 1.5 } }""", null)]
    [InlineData(null, "-5")]
    [InlineData(null, "99999999999")]
    public void ABadLimitIsAClearError(string? fileText, string? variable)
    {
        string? file = fileText == null ? null : Write(fileText);

        var error = Assert.Throws<FormatException>(() => ScriptSettings.Load(file, _ => variable));

        // The error has to name its source, either the JSON key or the environment variable.
        // Replacing the variable's name with the key lets one check cover both.
        Assert.Contains("memoryLimitMiB", error.Message.Replace(ScriptSettings.MemoryLimitVariable, "memoryLimitMiB", StringComparison.Ordinal));
    }

    private string Write(string text)
    {
        string path = Path.Combine(folder, "orvane.settings.json");
        File.WriteAllText(path, text);
        return path;
    }
}
