namespace UnusedInVesk;

/// <summary>
/// A single script chunk file: the script name with '.' turned into '/' (its slash name) plus ".luac.bytes",
/// below a content root, holding the envelope around the script under the key name that is the last segment
/// of the slash name ("main" for "qrx.main"). In the editor without content packages a script may also be
/// its plain source, slash name + ".lua.txt". The one reader and writer of the format.
/// </summary>
public static class ScriptChunk
{
    public const string Extension = ".luac.bytes";
    public const string SourceExtension = ".lua.txt";

    /// <summary>The script name with every '.' turned into '/'.</summary>
    public static string SlashName(string scriptName) => scriptName.Replace('.', '/');

    /// <summary>The key name of a slash name: its last '/' segment after '\' became '/', or the whole name.</summary>
    public static string KeyName(string slashName)
    {
        string normal = slashName.Replace('\\', '/');
        return normal[(normal.LastIndexOf('/') + 1)..];
    }

    /// <summary>The chunk file's bytes for a script (dotted or slash name).</summary>
    public static byte[] ToFileBytes(string scriptName, byte[] script, ContentEnvelope? envelope = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        return (envelope ?? EncryptConfig.Envelope).Seal(script, KeyName(SlashName(scriptName)));
    }

    /// <summary>The script in a chunk file; null when the key or the data is wrong.</summary>
    public static byte[]? Open(byte[] file, string slashName, ContentEnvelope? envelope = null) =>
        (envelope ?? EncryptConfig.Envelope).Open(file, KeyName(slashName));
}
