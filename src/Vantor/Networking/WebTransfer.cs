/*
 * Fetches one request's target on a thread-pool task and turns it into an ordered stream of
 * events: a response event with status, length and headers, then data events, then an end event. A
 * request calls Start once the transfer is built; RunAsync picks the HTTP or file path by the URL,
 * and both feed PumpAsync, which writes to the sink if there is one and posts to the request.
 * Cancel may come from another thread, so the stop reason and the last activity time go through
 * interlocked or volatile access. Local files imitate HTTP answers, including 206 and 416 for
 * ranges.
 */
using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;

namespace Vantor.Networking;

/// <summary>
/// The thread-pool side of one <see cref="WebRequest"/>: reads an HTTP response or a local file in chunks and posts
/// what it gets to the request. It never touches the handler except through its transfer sink.
/// </summary>
internal sealed class WebTransfer
{
    public enum StopReason
    {
        /// <summary>
        /// Must stay zero: `_reason` starts at zero, and Cancel stores a reason only while it still
        /// finds this value.
        /// </summary>
        None,
        Aborted,
        TimedOut,
        Refused,
    }

    private const int ChunkSize = 64 * 1024;

    private readonly WebRequest _request;
    private readonly CancellationTokenSource _cancel = new();
    private readonly IClock _clock;
    /// <summary>
    /// Starts as a completed task, so a Cancel that waits before Start was called returns at once.
    /// </summary>
    private Task _run = Task.CompletedTask;
    /// <summary>
    /// A StopReason kept as an int for the interlocked exchange in Cancel.
    /// </summary>
    private int _reason;
    private double _lastActivityAt;
    /// <summary>
    /// True only between a successful Begin and the matching Finish; it tells the cleanup in
    /// RunAsync whether the sink still has to be finished.
    /// </summary>
    private bool _sinkBegun;

    public WebTransfer(WebRequest request)
    {
        _request = request;
        _clock = request.EffectiveTimeoutClock;
        // Time counts from construction, not from Start, and stands in for the last activity until
        // the response headers arrive.
        StartedAt = _clock.Now;
        _lastActivityAt = StartedAt;
    }

    public double StartedAt { get; }

    public double LastActivityAt => Volatile.Read(ref _lastActivityAt);

    public void Start() => _run = Task.Run(RunAsync);

    /// <summary>Stops the transfer for <paramref name="reason"/>; the first reason given wins.</summary>
    public void Cancel(StopReason reason, bool waitForEnd)
    {
        // The reason is stored before the token is cancelled, because RunAsync reads it as soon as
        // the cancellation surfaces. With TimedOut stored first, a later Aborted changes nothing.
        Interlocked.CompareExchange(ref _reason, (int)reason, (int)StopReason.None);
        try
        {
            // Throws once RunAsync has ended and disposed the source; there is nothing left to
            // stop then, so the exception is dropped.
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        if (waitForEnd)
        {
            // The transfer only waits on the network and the disk, both cancelled, so this is short.
            _run.Wait(TimeSpan.FromSeconds(5));
        }
    }

    private async Task RunAsync()
    {
        var sink = _request.TransferSink;
        // The end is posted last, after the sink let go of its temporary file: a thread that waits on the request
        // finds the file handler's work finished once the request is done.
        TransferEvent? end = null;
        try
        {
            var token = _cancel.Token;
            bool completed = ParseTarget(_request.Url) switch
            {
                TargetKind.Http => await RunHttpAsync(sink, token).ConfigureAwait(false),
                TargetKind.File => await RunFileAsync(LocalPath(_request.Url), sink, token).ConfigureAwait(false),
                _ => Unsupported(),
            };
            // False means the helper has already posted its own end event, so `end` stays null and
            // the finally block does not post a second one.
            if (!completed)
            {
                return;
            }

            if (_sinkBegun)
            {
                // Cleared before Finish, so that a Finish that throws is not followed by a second
                // one from the finally block.
                _sinkBegun = false;
                try
                {
                    sink!.Finish(success: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The body arrived in full but could not be stored, so the request ends as a
                    // storage error instead of a success.
                    end = TransferEvent.End(WebRequestResult.DataProcessingError, e.Message);
                    return;
                }
            }
            end = TransferEvent.End(WebRequestResult.Success, null);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            // Only a refusal counts as a processing error; a time-out or an abort ends as a
            // connection error, each with its own text.
            var reason = (StopReason)Volatile.Read(ref _reason);
            string text = reason switch
            {
                StopReason.TimedOut => WebRequest.TimeoutText,
                StopReason.Refused => WebRequest.RefusedText,
                _ => WebRequest.AbortedText,
            };
            end = TransferEvent.End(reason == StopReason.Refused ? WebRequestResult.DataProcessingError : WebRequestResult.ConnectionError, text);
        }
        catch (SinkException e)
        {
            // Sink failures arrive wrapped, which keeps an IOException of the sink out of the
            // handler below, where it would be reported as a connection error.
            end = TransferEvent.End(WebRequestResult.DataProcessingError, e.InnerException!.Message);
        }
        catch (HttpRequestException e)
        {
            end = TransferEvent.End(WebRequestResult.ConnectionError, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                      or UriFormatException or NotSupportedException)
        {
            end = TransferEvent.End(WebRequestResult.ConnectionError, e.Message);
        }
        finally
        {
            // Still set when the transfer failed or was cancelled after Begin, so the sink is told
            // that its data is incomplete.
            if (_sinkBegun)
            {
                FinishQuietly(sink!);
            }

            _cancel.Dispose();
            if (end is { } last)
            {
                _request.Post(last);
            }
        }
    }

    private bool Unsupported()
    {
        _request.Post(TransferEvent.End(WebRequestResult.ConnectionError, "Unsupported URL: " + _request.Url));
        return false;
    }

    /// <summary>Returns whether the whole body was read; false when the request already ended with an error.</summary>
    private async Task<bool> RunHttpAsync(ITransferSink? sink, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, _request.Url);
        foreach (var (name, value) in _request.RequestHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }
        // Returns as soon as the headers are read, so the body is pumped in chunks instead of
        // being buffered whole by the client.
        using var response = await WebTransferHub.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
            .ConfigureAwait(false);
        Touch();
        int status = (int)response.StatusCode;
        // A length of -1 tells the request that the server did not announce one.
        _request.Post(TransferEvent.Response(status, response.Content.Headers.ContentLength ?? -1, CollectHeaders(response)));
        // The body of an error answer is not read and the sink is not begun, so an error page
        // never reaches the handler's storage. The end text looks like "HTTP/1.1 404 Not Found".
        if (status is < 200 or >= 300)
        {
            string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
            _request.Post(TransferEvent.End(WebRequestResult.ProtocolError,
                "HTTP/" + response.Version.ToString(2) + " " + status.ToString(CultureInfo.InvariantCulture) + reason));
            return false;
        }
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // Begun only after a 2xx status, and before the first read, since PumpAsync writes to the
        // sink straight away.
        BeginSink(sink);
        await PumpAsync(body, sink, long.MaxValue, token).ConfigureAwait(false);
        return true;
    }

    private async Task<bool> RunFileAsync(string path, ITransferSink? sink, CancellationToken token)
    {
        // An optional filter asked before the file is opened; when none is set, no path is turned
        // down here.
        if (WebRequest.ReadableFiles is { } mayRead && !mayRead(path))
        {
            _request.Post(TransferEvent.End(WebRequestResult.ConnectionError, "Cannot read " + path + ": " + WebRequest.OutsideFoldersText));
            return false;
        }

        FileStream file;
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, as PumpAsync already reads
            // in large chunks. The share flags let others write or delete the file while it is
            // read.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1,
                FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _request.Post(TransferEvent.End(WebRequestResult.ConnectionError, "Cannot read " + path + ": " + e.Message));
            return false;
        }
        await using (file.ConfigureAwait(false))
        {
            long length = file.Length;
            long start = 0;
            long count = length;
            int status = 200;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            string? range = _request.GetRequestHeader("Range");
            // A range that cannot be parsed is ignored: the whole file is sent with status 200.
            if (range != null && TryParseRangeStart(range, out long first, out long last))
            {
                // Offsets start at zero, so for 100 bytes "bytes=100-" lies outside. An empty file
                // has no valid start, and even "bytes=0-" gives 416.
                if (first >= length)
                {
                    headers["Content-Range"] = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                    _request.Post(TransferEvent.Response(416, 0, headers));
                    _request.Post(TransferEvent.End(WebRequestResult.ProtocolError, "HTTP/1.1 416 Range Not Satisfiable"));
                    return false;
                }
                start = first;
                // Both ends are inclusive, hence the + 1, and an open or too large end is cut to
                // the last byte. For 1000 bytes, "bytes=200-" gives min(long.MaxValue, 999) - 200
                // + 1 = 800 and the header "bytes 200-999/1000".
                count = Math.Min(last, length - 1) - first + 1;
                status = 206;
                headers["Content-Range"] = "bytes " + start.ToString(CultureInfo.InvariantCulture) + "-"
                    + (start + count - 1).ToString(CultureInfo.InvariantCulture) + "/" + length.ToString(CultureInfo.InvariantCulture);
            }
            headers["Content-Length"] = count.ToString(CultureInfo.InvariantCulture);
            _request.Post(TransferEvent.Response(status, count, headers));
            file.Position = start;
            BeginSink(sink);
            await PumpAsync(file, sink, count, token).ConfigureAwait(false);
            return true;
        }
    }

    /// <summary>Reads up to <paramref name="limit"/> bytes and posts them, stored by the sink or queued for the handler.</summary>
    private async Task PumpAsync(Stream body, ITransferSink? sink, long limit, CancellationToken token)
    {
        // A sink takes precedence: with one, the events carry only byte counts and no data.
        bool toHandler = sink == null && _request.HandlerReceivesChunks;
        // Handlers that keep each chunk get an array of their own: the rented read buffer itself when they return
        // their chunks to the pool, else an exact copy made here rather than on the main thread.
        bool ownChunks = toHandler && _request.HandlerOwnsChunks;
        bool pooledChunks = ownChunks && _request.HandlerTakesPooledChunks;
        // One scratch buffer serves the whole loop when no event keeps a reference to it: with a
        // sink, with no receiver, or when chunks are copied. Otherwise it is null, and each read
        // rents a new buffer that leaves with its event.
        byte[]? scratch = toHandler && (!ownChunks || pooledChunks) ? null : ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long left = limit;
            while (left > 0)
            {
                byte[] buffer = scratch ?? ArrayPool<byte>.Shared.Rent(ChunkSize);
                int read;
                try
                {
                    // The smaller value also keeps the cast within int. With 70000 bytes left, the
                    // first read asks for 65536 and, if filled, the next for 4464.
                    read = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(ChunkSize, left)), token).ConfigureAwait(false);
                }
                catch
                {
                    // A buffer rented for this read alone has not been posted yet, so it must go
                    // back to the pool here.
                    if (scratch == null)
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                    }

                    throw;
                }
                // End of the stream, the usual exit for an HTTP body, whose limit is
                // long.MaxValue.
                if (read == 0)
                {
                    if (scratch == null)
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                    }

                    break;
                }
                Touch();
                left -= read;
                // Written before the event is posted, so the request never counts bytes that the
                // sink has not accepted.
                if (sink != null)
                {
                    try
                    {
                        sink.Write(buffer.AsSpan(0, read));
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        throw new SinkException(e);
                    }
                }
                if (pooledChunks)
                {
                    // From here the buffer belongs to the event; this method must neither reuse
                    // nor return it.
                    _request.Post(TransferEvent.Data(buffer, read, owned: true));
                }
                else if (ownChunks)
                {
                    _request.Post(TransferEvent.Data(buffer.AsSpan(0, read).ToArray(), read, owned: true));
                }
                else
                {
                    _request.Post(TransferEvent.Data(toHandler ? buffer : null, read));
                }

                if (toHandler)
                {
                    // Holds back reading while the request has no room, so a fast source cannot
                    // pile up chunks in memory. Count-only events hold no buffer and skip the
                    // wait.
                    await _request.WaitForRoomAsync(token).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            if (scratch != null)
            {
                ArrayPool<byte>.Shared.Return(scratch);
            }
        }
    }

    private void BeginSink(ITransferSink? sink)
    {
        if (sink == null)
        {
            return;
        }

        try
        {
            sink.Begin();
            // Set only after Begin returned, so a sink whose Begin failed gets no Finish.
            _sinkBegun = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SinkException(e);
        }
    }

    private void Touch() => Volatile.Write(ref _lastActivityAt, _clock.Now);

    private static void FinishQuietly(ITransferSink sink)
    {
        try
        {
            sink.Finish(success: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        // The client keeps general and content headers such as Content-Length apart; they are
        // merged here under names that ignore case. Repeated values become one string, "a" and "b"
        // giving "a, b".
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders from)
        {
            foreach (var header in from)
            {
                headers[header.Key] = string.Join(", ", header.Value);
            }
        }
    }

    private enum TargetKind
    {
        Unsupported,
        Http,
        File,
    }

    private static TargetKind ParseTarget(string url)
    {
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return TargetKind.Http;
        }

        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return TargetKind.File;
        }

        // A bare absolute path counts as a file, while a relative one such as "data.txt" is
        // unsupported.
        return Path.IsPathFullyQualified(url) ? TargetKind.File : TargetKind.Unsupported;
    }

    private static string LocalPath(string url)
    {
        if (!url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return url;
        }

        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : url["file://".Length..];
    }

    /// <summary>Parses "bytes=a-" and "bytes=a-b"; other forms are ignored like a server ignores them.</summary>
    private static bool TryParseRangeStart(string header, out long first, out long last)
    {
        first = 0;
        last = long.MaxValue;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var spec = header.AsSpan(6).Trim();
        int dash = spec.IndexOf('-');
        // Zero or less covers both a missing dash and the suffix form "bytes=-500"; a comma means
        // several ranges.
        if (dash <= 0 || spec.Contains(','))
        {
            return false;
        }

        // NumberStyles.None takes digits only, so signs, inner spaces and values too large for a
        // long fail.
        if (!long.TryParse(spec[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out first))
        {
            return false;
        }

        var end = spec[(dash + 1)..];
        if (end.Length == 0)
        {
            // An open end keeps `last` at long.MaxValue, which RunFileAsync cuts to the file's
            // length.
            return true;
        }

        // A reversed range such as "bytes=5-3" is rejected. The out values mean nothing when the
        // result is false.
        return long.TryParse(end, NumberStyles.None, CultureInfo.InvariantCulture, out last) && last >= first;
    }

    /// <summary>Marks a failure of the handler's storage, told apart from a failure of the network.</summary>
    private sealed class SinkException(Exception inner) : Exception(inner.Message, inner);
}
