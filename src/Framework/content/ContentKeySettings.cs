namespace UnusedInVesk;

/// <summary>
/// The key material of the encrypted-content envelope: the 24-byte header and the 4-character salt that
/// starts every content key. Read once at start from the program's settings (see <see cref="FromProcess"/>),
/// so that neither value has to be built into a release; the content builder reads the same settings.
/// The values are never printed: <see cref="ToString"/> hides them and error texts name only the setting.
/// </summary>
public sealed class ContentKeySettings
{
    public const int MagicCodeLength = 24;

    /// <summary>Environment variable with the path of the settings file.</summary>
    public const string SettingsFileVariable = SettingsFile.Variable;

    /// <summary>Environment variable with the header as Base64 of 24 bytes; wins over the file.</summary>
    public const string MagicCodeVariable = "ORVANE_CONTENT_MAGIC_CODE";

    /// <summary>Environment variable with the salt; wins over the file.</summary>
    public const string SaltVariable = "ORVANE_CONTENT_SALT";

    /// <summary>Settings file looked for next to the program when <see cref="SettingsFileVariable"/> is unset.</summary>
    public const string DefaultSettingsFileName = SettingsFile.DefaultFileName;

    private const string Section = "content";

    private readonly byte[] magicCode;

    public ContentKeySettings(ReadOnlySpan<byte> magicCode, string salt)
    {
        if (magicCode.Length != MagicCodeLength)
        {
            throw new ArgumentException($"The content header must have {MagicCodeLength} bytes.", nameof(magicCode));
        }

        if (!IsValidSalt(salt))
        {
            throw new ArgumentException("The content salt must be three lower-case letters and a hyphen.", nameof(salt));
        }

        this.magicCode = magicCode.ToArray();
        Salt = salt;
    }

    /// <summary>The values used when no setting gives others.</summary>
    public static ContentKeySettings Default { get; } = new("QVNTENT\u0001ENVELOPE\u0002ORVN\u0003v1"u8, "orv-");

    public ReadOnlySpan<byte> MagicCode => magicCode;

    public string Salt { get; }

    public bool HasSameValues(ContentKeySettings other) =>
        Salt == other.Salt && magicCode.AsSpan().SequenceEqual(other.magicCode);

    public override string ToString() => "content key settings (values hidden)";

    /// <summary>
    /// Reads the settings of this process: the settings file (<see cref="SettingsFile.FindForProcess"/>), then the two
    /// environment variables, each overriding its file value.
    /// </summary>
    public static ContentKeySettings FromProcess() => Load(SettingsFile.FindForProcess(), Environment.GetEnvironmentVariable);

    /// <summary>
    /// Reads the "content" section of a JSON settings file (null: no file) and then the environment.
    /// Settings file layout: <c>{ "content": { "magicCode": "&lt;Base64 of 24 bytes&gt;", "salt": "abc-" } }</c>;
    /// either value may be left out to keep its default.
    /// </summary>
    /// <exception cref="FormatException">A setting is unreadable or has the wrong form.</exception>
    public static ContentKeySettings Load(string? settingsFile, Func<string, string?> environment)
    {
        var file = SettingsFile.Read(settingsFile);
        string? magicText = file.GetString(Section, "magicCode");
        string? salt = file.GetString(Section, "salt");
        string? magicVariable = environment(MagicCodeVariable);
        if (!string.IsNullOrEmpty(magicVariable))
        {
            magicText = magicVariable;
        }

        string? saltVariable = environment(SaltVariable);
        if (!string.IsNullOrEmpty(saltVariable))
        {
            salt = saltVariable;
        }

        byte[] magic = magicText is null ? Default.magicCode : DecodeMagicCode(magicText);
        salt ??= Default.Salt;
        if (!IsValidSalt(salt))
        {
            throw new FormatException("The content setting \"salt\" must be three lower-case letters and a hyphen.");
        }

        return new ContentKeySettings(magic, salt);
    }

    private static byte[] DecodeMagicCode(string base64)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            throw new FormatException("The content setting \"magicCode\" is not Base64.");
        }
        if (bytes.Length != MagicCodeLength)
        {
            throw new FormatException($"The content setting \"magicCode\" must decode to {MagicCodeLength} bytes.");
        }

        return bytes;
    }

    private static bool IsValidSalt(string? salt) =>
        salt is { Length: 4 } && char.IsAsciiLetterLower(salt[0]) && char.IsAsciiLetterLower(salt[1])
        && char.IsAsciiLetterLower(salt[2]) && salt[3] == '-';
}
