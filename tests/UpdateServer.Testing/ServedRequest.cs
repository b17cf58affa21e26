namespace Orvane.Testing;

/// <summary>One request as <see cref="ContentServer"/> saw it.</summary>
/// <param name="Method">The request method ("GET", "HEAD").</param>
/// <param name="Path">The decoded path, beginning with '/'.</param>
/// <param name="Range">The Range header as sent, or null.</param>
/// <param name="Time">When it arrived, measured from the server's start.</param>
/// <param name="InFlight">Requests being answered when it arrived, itself included.</param>
/// <param name="Status">The status code it was answered with.</param>
public sealed record ServedRequest(string Method, string Path, string? Range, TimeSpan Time, int InFlight, int Status);
