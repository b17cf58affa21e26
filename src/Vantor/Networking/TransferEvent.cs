namespace Vantor.Networking;

/// <summary>One thing a transfer thread tells its <see cref="WebRequest"/>, queued for delivery in order.</summary>
internal readonly struct TransferEvent
{
    public enum EventKind
    {
        /// <summary>The status line and headers arrived (Status, Length = announced length or -1, Headers).</summary>
        Response,

        /// <summary>Length body bytes; Buffer holds them (rented from the shared pool; or owned by the receiver when
        /// Owned: exactly sized, or rented for a handler that returns its chunks to the pool) or is null when a sink
        /// stored them.</summary>
        Data,

        /// <summary>The transfer ended (Result, Error).</summary>
        End,
    }

    private TransferEvent(EventKind kind, int status, long length, byte[]? buffer, WebRequestResult result, string? error,
        IReadOnlyDictionary<string, string>? headers, bool owned = false)
    {
        Owned = owned;
        Kind = kind;
        Status = status;
        Length = length;
        Buffer = buffer;
        Result = result;
        Error = error;
        Headers = headers;
    }

    public EventKind Kind { get; }
    public int Status { get; }
    public long Length { get; }
    public byte[]? Buffer { get; }
    public WebRequestResult Result { get; }
    public string? Error { get; }
    public IReadOnlyDictionary<string, string>? Headers { get; }

    /// <summary>The buffer is a fresh array of exactly Length bytes that goes to the handler as it is (never pooled).</summary>
    public bool Owned { get; }

    public static TransferEvent Response(int status, long contentLength, IReadOnlyDictionary<string, string> headers) =>
        new(EventKind.Response, status, contentLength, null, WebRequestResult.InProgress, null, headers);

    public static TransferEvent Data(byte[]? buffer, int length, bool owned = false) =>
        new(EventKind.Data, 0, length, buffer, WebRequestResult.InProgress, null, null, owned);

    public static TransferEvent End(WebRequestResult result, string? error) =>
        new(EventKind.End, 0, 0, null, result, error, null);
}
