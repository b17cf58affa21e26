/*
 * Runs LzmaAlone over the whole content of a memory stream, whatever its position, and on success
 * leaves the input at its end.
 */
namespace UnusedInVesk;

/// <summary>The memory-stream form of <see cref="LzmaAlone"/> that both script-facing LZMA pairs share.</summary>
internal static class LzmaStreams
{
    public static bool Compress(MemoryStream? msInput, MemoryStream msOutput)
    {
        if (msInput == null || msInput.Length == 0)
        {
            return false;
        }

        ArgumentNullException.ThrowIfNull(msOutput);
        msInput.Position = 0;
        var data = Contents(msInput);
        LzmaAlone.Compress(data, msOutput);
        msInput.Position = msInput.Length;
        return true;
    }

    public static bool Decompress(MemoryStream? msInput, MemoryStream msOutput)
    {
        if (msInput == null || msInput.Length == 0)
        {
            return false;
        }

        ArgumentNullException.ThrowIfNull(msOutput);
        msInput.Position = 0;
        var data = Contents(msInput);
        // Damaged data raises InvalidDataException here, so false means only null or empty input.
        LzmaAlone.Decompress(data.Array!, data.Offset, data.Count, msOutput);
        msInput.Position = msInput.Length;
        msOutput.Flush();
        return true;
    }

    /// <summary>
    /// Uses the stream's own buffer when it is exposed, else a copy; the segment may start past
    /// index 0, so callers must respect its offset.
    /// </summary>
    private static ArraySegment<byte> Contents(MemoryStream stream) =>
        stream.TryGetBuffer(out var buffer) ? buffer : new ArraySegment<byte>(stream.ToArray());
}
