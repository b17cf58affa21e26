/*
 * Checks where the content header and salt come from: a JSON settings file first, then environment
 * variables that override it, then the defaults when neither is set. Each test writes its file
 * into a temporary folder of its own and hands Load a lookup function in place of the real
 * environment, so no process-wide variable is changed. Bad input has to surface as a
 * FormatException whose message doesn't reveal the rejected value.
 */
using UnusedInVesk;

namespace Framework.Tests.content;

public sealed class ContentKeySettingsTests : IDisposable
{
    /// <summary>
    /// Both headers are exactly 24 ASCII bytes, so they pass the length check and can be compared
    /// as readable text after loading.
    /// </summary>
    private static readonly byte[] FileMagic = [.. "FILE-HEADER-0123456789AB"u8];
    private static readonly byte[] EnvMagic = [.. "ENV--HEADER-0123456789AB"u8];
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases don't see each other's settings
    /// file.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("keys").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Null stands for a variable that isn't set; the last row shows that an empty one counts the
    /// same and leaves the file's values in force.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string, string> Sources() => new()
    {
        // case, file salt, env magic, env salt, expected magic, expected salt
        { "file only", "fil-", null, null, "FILE-HEADER-0123456789AB", "fil-" },
        { "environment wins", "fil-", Convert.ToBase64String(EnvMagic), "env-", "ENV--HEADER-0123456789AB", "env-" },
        { "empty variables are unset", "fil-", "", "", "FILE-HEADER-0123456789AB", "fil-" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void FileThenEnvironment(string @case, string? fileSalt, string? envMagic, string? envSalt, string magic, string salt)
    {
        // With $$ only double braces are interpolated, so the single ones stay as JSON.
        string file = WriteSettings($$"""{ "content": { "magicCode": "{{Convert.ToBase64String(FileMagic)}}", "salt": "{{fileSalt}}" } }""");
        var environment = new Dictionary<string, string?>
        {
            [ContentKeySettings.MagicCodeVariable] = envMagic,
            [ContentKeySettings.SaltVariable] = envSalt,
        };

        var settings = ContentKeySettings.Load(file, name => environment.GetValueOrDefault(name));

        var actual = (System.Text.Encoding.ASCII.GetString(settings.MagicCode), settings.Salt);
        Assert.True(actual == (magic, salt), $"{@case}: {actual}");
    }

    [Fact]
    public void NothingSetGivesTheDefaults()
    {
        var settings = ContentKeySettings.Load(null, _ => null);

        Assert.True(settings.HasSameValues(ContentKeySettings.Default));
    }

    /// <summary>
    /// The header must decode to 24 bytes, so 23 is the nearest length that is too short. A
    /// repeated salt is refused even though either value would be accepted alone. The last text
    /// breaks off inside a string, which makes the JSON parser itself fail.
    /// </summary>
    public static TheoryData<string, string, string> BadSettings() => new()
    {
        // case, file text, secret text that must not appear in the error
        { "salt too long", """{ "content": { "salt": "secret-salt" } }""", "secret-salt" },
        { "salt with capitals", """{ "content": { "salt": "ABC-" } }""", "ABC-" },
        { "header not Base64", """{ "content": { "magicCode": "not*base64!" } }""", "not*base64!" },
        { "header of 23 bytes", $$"""{ "content": { "magicCode": "{{Convert.ToBase64String(new byte[23])}}" } }""", Convert.ToBase64String(new byte[23]) },
        { "header as a number", """{ "content": { "magicCode": 12345 } }""", "12345" },
        { "salt given twice", """{ "content": { "salt": "abc-", "salt": "xyz-" } }""", "xyz-" },
        { "file is a JSON array", """[ "sec2-" ]""", "sec2-" },
        { "file is not JSON", """{ "content": { "salt": "sec1-""", "sec1" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadSettingIsAClearErrorThatHidesTheValue(string @case, string text, string secret)
    {
        string file = WriteSettings(text);

        // Throws accepts only this exact type, so a JSON parser's own exception must not escape
        // from Load.
        var error = Assert.Throws<FormatException>(() => ContentKeySettings.Load(file, _ => null));

        Assert.False(error.Message.Contains(secret, StringComparison.Ordinal), @case + ": " + error.Message);
    }

    [Fact]
    public void MissingNamedFileIsAnError()
    {
        // Naming a file that doesn't exist is an error, unlike passing null, which means no file.
        Assert.Throws<FormatException>(() => ContentKeySettings.Load(Path.Combine(folder, "absent.json"), _ => null));
    }

    [Fact]
    public void TextFormNeverShowsTheValues()
    {
        var settings = new ContentKeySettings(FileMagic, "qqq-");

        Assert.DoesNotContain("qqq-", settings.ToString());
        Assert.DoesNotContain("FILE", settings.ToString());
    }

    private string WriteSettings(string text)
    {
        string path = Path.Combine(folder, ContentKeySettings.DefaultSettingsFileName);
        File.WriteAllText(path, text);
        return path;
    }
}
