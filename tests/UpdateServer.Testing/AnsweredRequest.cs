namespace Orvane.Testing;

/// <summary>A request <see cref="ContentServer"/> has answered, with the bytes of the body it sent.</summary>
public sealed record AnsweredRequest(ServedRequest Request, long BodyBytes)
{
    /// <summary>One line for a terminal: method, path, the range asked for, status and body bytes.</summary>
    public override string ToString() =>
        $"{Request.Method} {Request.Path}{(Request.Range == null ? "" : " (" + Request.Range + ")")} {Request.Status} {BodyBytes} bytes";
}
