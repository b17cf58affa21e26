using System.Text;

namespace Vantor.Networking;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The request hands the handler the announced length, each chunk
/// and the end of the body, in that order and one at a time, on the thread that delivers the request's events
/// (the main thread in a frame; the waiting thread in a blocking wait). Only a 2xx body is handed over: the body of
/// an error status never reaches the handler.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>
    /// The most a handler reserves ahead of the body for an announced length: the length is only the server's word,
    /// so a larger body is grown into as its bytes arrive, and a false announcement costs no more than this.
    /// </summary>
    public const int MaxReservedLength = 4 << 20;

    /// <summary>True once the whole body has been handed over.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The body received so far as a new array, for handlers that keep it; null for the others.</summary>
    public byte[]? Data => GetData();

    /// <summary>The body received so far decoded as UTF-8, for handlers that keep it.</summary>
    public string? Text => GetText();

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText()
    {
        byte[]? data = GetData();
        return data == null ? null : Encoding.UTF8.GetString(data);
    }

    /// <summary>The response announced its body length (not called when it announces none).</summary>
    protected internal virtual void ReceiveContentLength(ulong contentLength)
    {
    }

    /// <summary>One chunk of the body: the first <paramref name="dataLength"/> bytes of <paramref name="data"/>.
    /// Returning false aborts the transfer (the request ends with <see cref="WebRequestResult.DataProcessingError"/>).</summary>
    protected internal virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The whole body has arrived.</summary>
    protected internal virtual void CompleteContent()
    {
    }

    /// <summary>Whether chunks go through <see cref="ReceiveData"/>; handlers that store the body on the
    /// transfer thread (the file handler) say false and get <see cref="TransferSink"/> calls instead.</summary>
    internal virtual bool ReceivesChunks => true;

    /// <summary>The transfer-thread side of a handler that stores the body itself; null for chunk-receiving handlers.</summary>
    internal virtual ITransferSink? TransferSink => null;

    internal void MarkDone() => IsDone = true;

    /// <summary>Releases what the handler holds; the request calls it when it is disposed.</summary>
    public virtual void Dispose()
    {
    }
}
