using UnusedInVesk;

namespace GameEngine;

/// <summary>
/// Framework helpers of the <c>GameEngine</c> namespace: the LZMA-alone pair that the encrypted version lists
/// use (the same implementation as the global <c>Utility</c>'s) and the type lookup of <see cref="Assembly"/>.
/// </summary>
public static partial class Utility
{
    /// <inheritdoc cref="global::Utility.Compress"/>
    public static bool Compress(MemoryStream? msInput, MemoryStream msOutput) => LzmaStreams.Compress(msInput, msOutput);

    /// <inheritdoc cref="global::Utility.Decompress"/>
    public static bool Decompress(MemoryStream? msInput, MemoryStream msOutput) => LzmaStreams.Decompress(msInput, msOutput);
}
