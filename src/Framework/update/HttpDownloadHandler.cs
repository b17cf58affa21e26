using Vantor.Networking;

/// <summary>
/// A streaming download handler that hands every event of a transfer to a script function. Chunks arrive in one
/// reused receive buffer of <see cref="bufferSize"/> bytes; the whole body is kept in <see cref="byteSource"/>.
/// </summary>
public class HttpDownloadHandler : DownloadHandlerScript
{
    /// <summary>The receive buffer's size, so each chunk holds at most this many bytes.</summary>
    public static int bufferSize = 1024;

    /// <summary>The script function.</summary>
    public HttpDownloadEventHandler? eventHandler;

    /// <summary>The body received so far.</summary>
    public List<byte> byteSource;

    /// <summary>The announced body length; 0 until announced.</summary>
    public ulong contentLength;

    public HttpDownloadHandler(HttpDownloadEventHandler? handler)
        : base(new byte[bufferSize])
    {
        eventHandler = handler;
        byteSource = new List<byte>(bufferSize);
    }

    protected override void ReceiveContentLength(ulong contentLength)
    {
        this.contentLength = contentLength;
        eventHandler?.Invoke("recv_length", byteSource.ToArray(), contentLength, contentLength);
        byteSource.Clear();
        // The announced length is only the server's word: reserve a bounded part of it; the list grows with the bytes.
        int reserve = (int)Math.Min(contentLength, MaxReservedLength);
        if (byteSource.Capacity < reserve)
        {
            byteSource.Capacity = reserve;
        }
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        byteSource.AddRange(data.AsSpan(0, dataLength));
        return eventHandler?.Invoke("tran", data, (ulong)dataLength, contentLength) ?? true;
    }

    protected override void CompleteContent()
    {
        byte[] body = byteSource.ToArray();
        eventHandler?.Invoke("complete", body, (ulong)body.Length, (ulong)body.Length);
    }

    protected override byte[]? GetData() => byteSource.ToArray();
}
