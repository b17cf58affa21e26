using UnusedInVesk;

/// <summary>
/// Script-facing helpers: the LZMA-alone pair, the device monitors (battery, ping, network) and small object
/// helpers. Main thread only.
/// </summary>
public static partial class Utility
{
    /// <summary>
    /// Writes the LZMA-alone stream of the whole of <paramref name="msInput"/> to <paramref name="msOutput"/>
    /// at its position; false (and nothing written) for an absent or empty input.
    /// </summary>
    public static bool Compress(MemoryStream? msInput, MemoryStream msOutput) => LzmaStreams.Compress(msInput, msOutput);

    /// <summary>
    /// Decodes the LZMA-alone stream in <paramref name="msInput"/> into <paramref name="msOutput"/> at its
    /// position; false for an absent or empty input. A damaged stream raises <see cref="InvalidDataException"/>
    /// and leaves the output as it was.
    /// </summary>
    public static bool Decompress(MemoryStream? msInput, MemoryStream msOutput) => LzmaStreams.Decompress(msInput, msOutput);
}
