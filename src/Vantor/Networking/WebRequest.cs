using System.Buffers;
using System.Collections.Concurrent;

namespace Vantor.Networking;

/// <summary>
/// One GET of an http(s) URL, a "file://" URL or a bare absolute path. <see cref="Send"/> starts the transfer on
/// the thread pool; what it receives is queued and handed to the <see cref="DownloadHandler"/> on the main thread
/// once a frame (and by <see cref="IsDone"/>, so a thread that waits on the request keeps it moving). HTTPS uses the
/// platform's standard certificate validation.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Undelivered bytes above which the transfer waits for the handler to catch up.</summary>
    private const long MaxPendingBytes = 4L * 1024 * 1024;

    internal const string TimeoutText = "Request timeout";
    internal const string AbortedText = "Request aborted";
    internal const string RefusedText = "Download handler refused the data";
    internal const string HandlerFailedText = "Download handler failed: ";

    /// <summary>Why a local file is refused by <see cref="ReadableFiles"/> or <see cref="WritableFiles"/>.</summary>
    public const string OutsideFoldersText = "outside the folders this program may use";

    /// <summary>
    /// Which local files requests may read (a "file://" URL or a bare path, by its full path); null allows every file.
    /// A program whose scripts make requests of their own sets it, so that a script reaches no file its own file
    /// functions could not. A refused file ends the request as a file that cannot be read. The video player's local
    /// videos follow it too.
    /// </summary>
    public static Func<string, bool>? ReadableFiles { get; set; }

    /// <summary>
    /// Which targets downloads into files may write (by full path): the <see cref="DownloadHandlerFile"/> targets, and
    /// those of downloaders that write files themselves (they ask <see cref="RefusedTarget"/>); null allows every target.
    /// </summary>
    public static Func<string, bool>? WritableFiles { get; set; }

    /// <summary>Null when a download may write <paramref name="path"/>, else why not.</summary>
    public static string? RefusedTarget(string path)
    {
        string full = Path.GetFullPath(path);
        return WritableFiles is { } mayWrite && !mayWrite(full) ? "Cannot write " + full + ": " + OutsideFoldersText : null;
    }

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<TransferEvent> _events = new();
    private readonly object _deliverLock = new();
    private IReadOnlyDictionary<string, string>? _responseHeaders;
    private WebTransfer? _transfer;
    private WebRequestOperation? _operation;
    private int _scheduled;
    private long _pendingBytes;
    private TaskCompletionSource? _spaceWaiter;
    private bool _delivering;
    private bool _disposed;
    private long _contentLength = -1;
    private volatile bool _done;

    public WebRequest(string url, DownloadHandler? downloadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        DownloadHandler = downloadHandler;
    }

    /// <summary>A GET of <paramref name="url"/> that keeps the body in memory.</summary>
    public static WebRequest Get(string url) => new(url, new DownloadHandlerBuffer());

    public string Url { get; }

    /// <summary>Receives the body; set it before <see cref="Send"/>. Null discards the body.</summary>
    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>Whether <see cref="Dispose"/> disposes the handler too (default true).</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Whole seconds the whole transfer may take; 0 (the default) sets no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>Seconds the transfer may go without receiving a byte; 0 (the default) sets no limit.</summary>
    public double IdleTimeout { get; set; }

    /// <summary>The real-time clock that <see cref="Timeout"/> and <see cref="IdleTimeout"/> are measured on;
    /// null uses the process's monotonic clock. Read from a timer thread.</summary>
    public IClock? TimeoutClock { get; set; }

    /// <summary>True once <see cref="Send"/> was called.</summary>
    public bool IsSent { get; private set; }

    /// <summary>True when the request has ended (any result) and everything it received has been handed over.</summary>
    public bool IsDone
    {
        get
        {
            if (!_done)
            {
                Deliver();
            }

            return _done;
        }
    }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The error text when the request failed; null while running and on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status (200 for a file read, 206 for a range); 0 until the response arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Body bytes handed over so far.</summary>
    public ulong DownloadedBytes { get; private set; }

    /// <summary>The fraction of the announced body handed over so far: 0 until a length is known, 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done && Result == WebRequestResult.Success)
            {
                return 1f;
            }

            if (_contentLength <= 0)
            {
                return 0f;
            }

            return (float)Math.Min(1.0, (double)DownloadedBytes / _contentLength);
        }
    }

    /// <summary>Sets a request header (for example "Range"); call before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (IsSent)
        {
            throw new InvalidOperationException("Request headers cannot be changed after the request was sent.");
        }

        _requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out string? value) ? value : null;

    internal IReadOnlyDictionary<string, string> RequestHeaders => _requestHeaders;

    /// <summary>A response header (values of a repeated header joined by ", "); null when absent or not yet received.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders != null && _responseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>Starts the transfer; the returned operation completes when the request is done.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsSent)
        {
            throw new InvalidOperationException("A web request can be sent once.");
        }

        IsSent = true;
        _operation = new WebRequestOperation(this);
        _transfer = new WebTransfer(this);
        if (Timeout > 0 || IdleTimeout > 0)
        {
            WebTransferHub.Watch(this);
        }

        _transfer.Start();
        return _operation;
    }

    /// <summary>Stops a running transfer: the request is done at once with "Request aborted". Waits briefly for the
    /// transfer thread to let go, so that a file handler has removed its temporary file when this returns.</summary>
    public void Abort()
    {
        if (!IsSent || _done)
        {
            return;
        }

        _transfer?.Cancel(WebTransfer.StopReason.Aborted, waitForEnd: true);
        Finish(WebRequestResult.ConnectionError, AbortedText);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Abort();
        _disposed = true;
        WebTransferHub.Unwatch(this);
        DropQueuedEvents();
        if (DisposeDownloadHandlerOnDispose)
        {
            DownloadHandler?.Dispose();
        }
    }

    /// <summary>Hands every queued event of every request to its handler; the frame calls it once, early.</summary>
    public static void DeliverPending() => WebTransferHub.DeliverReady();

    /// <summary>Blocks the calling thread until a transfer posts something or the time passes, so that a thread
    /// that waits on requests does not spin. Returns true when woken by a transfer.</summary>
    public static bool WaitForTransferActivity(TimeSpan timeout) => WebTransferHub.WaitForActivity(timeout);

    // ---- transfer-thread side ----

    internal void Post(in TransferEvent transferEvent)
    {
        if (transferEvent.Kind == TransferEvent.EventKind.Data)
        {
            Interlocked.Add(ref _pendingBytes, transferEvent.Length);
        }

        _events.Enqueue(transferEvent);
        if (Interlocked.Exchange(ref _scheduled, 1) == 0)
        {
            WebTransferHub.Schedule(this);
        }
        else
        {
            // Already queued for the frame's delivery, but a thread that waits on the request (and polls IsDone,
            // which delivers without taking it off that queue) must still wake for this event: without this, a
            // blocking read slept its whole poll interval after its first event.
            WebTransferHub.Wake();
        }
    }

    /// <summary>Waits while too much is undelivered, so a slow main thread bounds the memory a transfer takes.</summary>
    internal async ValueTask WaitForRoomAsync(CancellationToken token)
    {
        while (Interlocked.Read(ref _pendingBytes) > MaxPendingBytes && !_done)
        {
            var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref _spaceWaiter, waiter);
            if (Interlocked.Read(ref _pendingBytes) <= MaxPendingBytes || _done)
            {
                return;
            }

            await waiter.Task.WaitAsync(token).ConfigureAwait(false);
        }
    }

    /// <summary>Received bytes not yet handed over.</summary>
    internal long PendingBytes => Interlocked.Read(ref _pendingBytes);

    internal bool HandlerReceivesChunks => DownloadHandler?.ReceivesChunks ?? false;

    /// <summary>Streaming handlers without a reused buffer own their chunk arrays.</summary>
    internal bool HandlerOwnsChunks => DownloadHandler is DownloadHandlerScript { PreallocatedBuffer: null };

    /// <summary>Owned chunks are rented arrays that the handler returns to the shared pool.</summary>
    internal bool HandlerTakesPooledChunks => DownloadHandler is DownloadHandlerScript { PreallocatedBuffer: null, TakesPooledChunks: true };

    internal ITransferSink? TransferSink => DownloadHandler?.TransferSink;

    internal IClock EffectiveTimeoutClock => TimeoutClock ?? WebTransferHub.DefaultClock;

    internal void CheckTimeout()
    {
        var transfer = _transfer;
        if (transfer == null || _done)
        {
            WebTransferHub.Unwatch(this);
            return;
        }
        double now = EffectiveTimeoutClock.Now;
        if ((Timeout > 0 && now - transfer.StartedAt >= Timeout) || (IdleTimeout > 0 && now - transfer.LastActivityAt >= IdleTimeout))
        {
            WebTransferHub.Unwatch(this);
            transfer.Cancel(WebTransfer.StopReason.TimedOut, waitForEnd: false);
        }
    }

    // ---- delivering side ----

    internal void DeliverScheduled()
    {
        Volatile.Write(ref _scheduled, 0);
        Deliver();
    }

    private void Deliver()
    {
        lock (_deliverLock)
        {
            // A handler that looks at IsDone from inside a callback must not start a nested delivery.
            if (_delivering)
            {
                return;
            }

            _delivering = true;
            try
            {
                while (!_done && _events.TryDequeue(out var next))
                {
                    Apply(next);
                }
            }
            finally
            {
                _delivering = false;
            }
        }
        if (_done)
        {
            DropQueuedEvents();
        }
    }

    private void Apply(in TransferEvent transferEvent)
    {
        try
        {
            ApplyUnguarded(transferEvent);
        }
        catch (Exception exception)
        {
            // A handler's exception ends this request only; it never escapes into the frame or a waiting caller.
            EngineLog.LogException(exception);
            _transfer?.Cancel(WebTransfer.StopReason.Refused, waitForEnd: false);
            Finish(WebRequestResult.DataProcessingError, HandlerFailedText + exception.Message);
        }
    }

    private void ApplyUnguarded(in TransferEvent transferEvent)
    {
        switch (transferEvent.Kind)
        {
            case TransferEvent.EventKind.Response:
                ResponseCode = transferEvent.Status;
                _responseHeaders = transferEvent.Headers;
                _contentLength = transferEvent.Length;
                if (transferEvent.Length >= 0 && DownloadHandler != null && transferEvent.Status is >= 200 and < 300)
                {
                    DownloadHandler.ReceiveContentLength((ulong)transferEvent.Length);
                }

                break;
            case TransferEvent.EventKind.Data:
                ApplyData(transferEvent.Buffer, (int)transferEvent.Length, transferEvent.Owned);
                break;
            case TransferEvent.EventKind.End:
                if (transferEvent.Result == WebRequestResult.Success && DownloadHandler != null)
                {
                    DownloadHandler.CompleteContent();
                    DownloadHandler.MarkDone();
                }
                Finish(transferEvent.Result, transferEvent.Error);
                break;
        }
    }

    private void ApplyData(byte[]? buffer, int length, bool owned)
    {
        bool accepted = true;
        try
        {
            var handler = DownloadHandler;
            if (buffer != null && handler != null)
            {
                accepted = Hand(handler, buffer, length, owned);
            }
            else
            {
                DownloadedBytes += (ulong)length;
            }

            _operation?.ReportProgress(DownloadProgress);
        }
        finally
        {
            if (buffer != null && !owned)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            Interlocked.Add(ref _pendingBytes, -length);
            Interlocked.Exchange(ref _spaceWaiter, null)?.TrySetResult();
        }
        if (!accepted)
        {
            _transfer?.Cancel(WebTransfer.StopReason.Refused, waitForEnd: false);
            Finish(WebRequestResult.DataProcessingError, RefusedText);
        }
    }

    private bool Hand(DownloadHandler handler, byte[] buffer, int length, bool owned)
    {
        if (handler is DownloadHandlerScript { PreallocatedBuffer: { } reused })
        {
            for (int offset = 0; offset < length; offset += reused.Length)
            {
                int piece = Math.Min(reused.Length, length - offset);
                Buffer.BlockCopy(buffer, offset, reused, 0, piece);
                DownloadedBytes += (ulong)piece;
                if (!handler.ReceiveData(reused, piece))
                {
                    return false;
                }
            }
            return true;
        }
        if (handler is DownloadHandlerScript script)
        {
            // Streaming handlers own their chunk arrays, so each gets one of its own (normally made by the transfer;
            // a handler set after the request was sent gets a copy here, rented when it returns its chunks).
            byte[] chunk = owned ? buffer : CopyChunk(buffer, length, script.TakesPooledChunks);
            DownloadedBytes += (ulong)length;
            return handler.ReceiveData(chunk, length);
        }
        DownloadedBytes += (ulong)length;
        return handler.ReceiveData(buffer, length);
    }

    private static byte[] CopyChunk(byte[] buffer, int length, bool pooled)
    {
        byte[] chunk = pooled ? ArrayPool<byte>.Shared.Rent(length) : new byte[length];
        Buffer.BlockCopy(buffer, 0, chunk, 0, length);
        return chunk;
    }

    private void Finish(WebRequestResult result, string? error)
    {
        WebRequestOperation? operation;
        lock (_deliverLock)
        {
            if (_done)
            {
                return;
            }

            Result = result;
            Error = result == WebRequestResult.Success ? null : error;
            _done = true;
            operation = _operation;
        }
        WebTransferHub.Unwatch(this);
        Interlocked.Exchange(ref _spaceWaiter, null)?.TrySetResult();
        operation?.MarkComplete();
    }

    private void DropQueuedEvents()
    {
        while (_events.TryDequeue(out var left))
        {
            if (left.Buffer != null && !left.Owned)
            {
                ArrayPool<byte>.Shared.Return(left.Buffer);
            }
        }
    }
}
