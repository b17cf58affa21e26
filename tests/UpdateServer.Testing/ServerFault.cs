namespace Orvane.Testing;

/// <summary>
/// A scripted misbehaviour of <see cref="ContentServer"/> for one path (or for every path as its default fault).
/// Unset members mean "behave normally"; several members combine (a throttled response may also be cut).
/// </summary>
public sealed record ServerFault
{
    /// <summary>Answer every request with this status code and a short text body instead of the file.</summary>
    public int? Status { get; init; }

    /// <summary>Answer the first this-many requests of the path with <see cref="FailStatus"/>, then serve normally.</summary>
    public int FailFirst { get; init; }

    /// <summary>The status that <see cref="FailFirst"/> answers with.</summary>
    public int FailStatus { get; init; } = 503;

    /// <summary>Announce the full length, send this many body bytes, then reset the connection.</summary>
    public long? CutAfterBytes { get; init; }

    /// <summary>Announce this Content-Length instead of the body's, send the body, then reset the connection.</summary>
    public long? AnnouncedLength { get; init; }

    /// <summary>Send the body no faster than this many bytes per second.</summary>
    public int? BytesPerSecond { get; init; }

    /// <summary>Send the status line and headers, then nothing until the client leaves or the stall is released.</summary>
    public bool StallAfterHeaders { get; init; }

    /// <summary>Serve the whole file with 200 whatever Range the client asks for.</summary>
    public bool IgnoreRange { get; init; }
}
