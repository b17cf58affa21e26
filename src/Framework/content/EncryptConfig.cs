using UnusedInVesk;
using Vantor;

/// <summary>
/// The encrypted-content envelope of the running program: its header constant, its salt and the per-name
/// content keys. The key material comes from the program's settings, read once when the class is first
/// used (<see cref="ContentKeySettings.FromProcess"/>) unless the program hands its settings over with
/// <see cref="Configure"/> before that.
/// </summary>
public static class EncryptConfig
{
    private static readonly object Gate = new();
    private static ContentEnvelope? envelope;

    /// <summary>The envelope under the program's key settings.</summary>
    public static ContentEnvelope Envelope
    {
        get
        {
            lock (Gate)
            {
                return envelope ??= new ContentEnvelope(LoadProcessSettings());
            }
        }
    }

    /// <summary>The 24-byte header; a copy.</summary>
    public static byte[] MagicCode => Envelope.MagicCode.ToArray();

    public static string MagicCodeStr => Envelope.MagicCodeStr;

    public static string Salt => Envelope.Salt;

    /// <summary>
    /// Installs the program's key settings. Allowed until the envelope is first used; afterwards only the
    /// same values are accepted, since content already read or written depends on them.
    /// </summary>
    public static void Configure(ContentKeySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (Gate)
        {
            if (envelope is null)
            {
                envelope = new ContentEnvelope(settings);
            }
            else if (!envelope.Settings.HasSameValues(settings))
            {
                throw new InvalidOperationException("The content key settings are already in use and cannot change.");
            }
        }
    }

    public static string GetKey(string name) => Envelope.GetKey(name);

    public static byte[] AddMagicHeader(byte[] bytes) => Envelope.AddMagicHeader(bytes);

    public static byte[] RemoveMagicHeader(byte[] bytes) => Envelope.RemoveMagicHeader(bytes);

    private static ContentKeySettings LoadProcessSettings()
    {
        try
        {
            return ContentKeySettings.FromProcess();
        }
        catch (FormatException e)
        {
            // The message names the setting, never its value.
            EngineLog.LogError("Content key settings ignored, using the defaults: " + e.Message);
            return ContentKeySettings.Default;
        }
    }
}
