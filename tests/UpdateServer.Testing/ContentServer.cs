/*
 * Accepts loopback connections in one background loop and gives each its own task, which reads
 * request heads and answers them one after another. AnswerAsync picks the response: a scripted
 * fault first, then a file below Root, whole or as a range. Faults, request counts, the log and
 * the in-flight counters are shared between connection tasks and the test's thread, so they use
 * concurrent collections, a lock or interlocked operations. Dispose cancels _stopping, which ends
 * the loop and pending reads, writes and delays.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;

namespace Orvane.Testing;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 that serves the files of one folder, with single byte ranges
/// (206, and 416 past the end), keep-alive connections, scripted faults per path and a request log.
/// It listens on loopback only: it is a stand-in for the update server in tests, benchmarks and the demo.
/// </summary>
public sealed class ContentServer : IDisposable
{
    /// <summary>
    /// The least size asked of the array pool, which may hand out a larger array; the limit applied
    /// to a request head is the length of the array received.
    /// </summary>
    private const int MaxHeadBytes = 16 * 1024;
    private const int SendBlock = 64 * 1024;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<string, ServerFault> _faults = new(StringComparer.Ordinal);
    /// <summary>
    /// Requests seen per path, which FailFirst is compared with. GET and HEAD requests count even
    /// while no fault is set.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _requestCounts = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set of open sockets, so that Dispose can abort them; the byte value has no
    /// meaning.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, byte> _connections = new();
    /// <summary>
    /// Guarded by a lock on the list itself.
    /// </summary>
    private readonly List<ServedRequest> _log = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Task _acceptLoop;
    /// <summary>
    /// What stalled responses wait on. ReleaseStalls swaps in a new signal before completing the
    /// old one, so responses that stall later wait for the next release.
    /// </summary>
    private TaskCompletionSource _stallRelease = NewSignal();
    private int _inFlight;
    private int _maxInFlight;

    /// <summary>
    /// The listener has to be started before its endpoint is read, because port 0 becomes a real
    /// port number only then. The accept loop starts last, once the other members are set.
    /// </summary>
    private ContentServer(string root, int port)
    {
        Root = Path.GetFullPath(root);
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start(1024);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseAddress = "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Serves <paramref name="root"/> on 127.0.0.1; port 0 picks a free port.</summary>
    public static ContentServer Start(string root, int port = 0)
    {
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("The folder to serve does not exist: " + root);
        }

        return new ContentServer(root, port);
    }

    /// <summary>
    /// Raised on the answering thread once a request is answered (or its connection broke off), with the body bytes
    /// sent; handlers must be thread-safe.
    /// </summary>
    public event Action<AnsweredRequest>? Answered;

    /// <summary>The served folder as a full path.</summary>
    public string Root { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:{port}/".</summary>
    public string BaseAddress { get; }

    /// <summary>The fault applied to every path that has none of its own; null serves normally.</summary>
    public ServerFault? DefaultFault { get; set; }

    /// <summary>Requests being answered right now.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The most requests that were ever answered at once.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>The address of a path below the root ("a/b.txt" or "/a/b.txt").</summary>
    public string Url(string relativePath) => BaseAddress + relativePath.TrimStart('/');

    /// <summary>Scripts a fault for one path ("/a/b.txt"); it replaces an earlier one for the same path.</summary>
    public void SetFault(string path, ServerFault fault)
    {
        string key = NormaliseKey(path);
        _faults[key] = fault;
        // Restarts the count, so a FailFirst of 2 fails the next two requests for the path however
        // many came before.
        _requestCounts.TryRemove(key, out _);
    }

    /// <summary>
    /// Leaves the path's request count alone, so the FailFirst of a DefaultFault goes on from the
    /// requests already counted.
    /// </summary>
    public void ClearFault(string path) => _faults.TryRemove(NormaliseKey(path), out _);

    public void ClearFaults()
    {
        _faults.Clear();
        _requestCounts.Clear();
        DefaultFault = null;
    }

    /// <summary>Lets every response that stalls after its headers end (their connections are closed).</summary>
    public void ReleaseStalls() => Interlocked.Exchange(ref _stallRelease, NewSignal()).TrySetResult();

    /// <summary>A snapshot of the request log, in arrival order.</summary>
    public IReadOnlyList<ServedRequest> Requests
    {
        get
        {
            // Copies under the lock, so a caller can enumerate the result while connection tasks
            // keep adding to the log.
            lock (_log)
            {
                return _log.ToArray();
            }
        }
    }

    /// <summary>The logged requests for one path.</summary>
    public IReadOnlyList<ServedRequest> RequestsFor(string path)
    {
        // A leading slash is added and the comparison is exact: "a.txt" finds "/a.txt". Malformed
        // requests are logged under "?", which this key never equals, so they show up in Requests
        // alone.
        string key = NormaliseKey(path);
        var found = new List<ServedRequest>();
        lock (_log)
        {
            foreach (var request in _log)
            {
                if (request.Path == key)
                {
                    found.Add(request);
                }
            }
        }
        return found;
    }

    public void ClearLog()
    {
        lock (_log)
        {
            _log.Clear();
        }

        // The peak falls back to the requests still being answered, not to zero, because those
        // belong to the new period too.
        Volatile.Write(ref _maxInFlight, Volatile.Read(ref _inFlight));
    }

    /// <summary>
    /// Cancellation comes first, so that the accept broken off by stopping the listener is taken as
    /// the end and not as an error to retry. Stalls are then released and open sockets reset, and
    /// the accept loop gets up to five seconds to finish. A second call returns at once.
    /// </summary>
    public void Dispose()
    {
        if (_stopping.IsCancellationRequested)
        {
            return;
        }

        _stopping.Cancel();
        _listener.Stop();
        ReleaseStalls();
        foreach (var socket in _connections.Keys)
        {
            Abort(socket);
        }

        try
        {
            _acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stopping.Dispose();
    }

    /// <summary>
    /// Continuations run on the thread pool, so stalled responses do not resume inside the caller
    /// of ReleaseStalls.
    /// </summary>
    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static string NormaliseKey(string path) => path.StartsWith('/') ? path : "/" + path;

    /// <summary>
    /// While stopping, any exception ends the loop; otherwise a SocketException costs one accept
    /// and the loop goes on. The socket is registered before its task starts, so the removal at the
    /// task's end cannot come before the addition.
    /// </summary>
    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            // Small blocks, as a throttled body sends them, leave at once and are not held back to
            // be merged.
            socket.NoDelay = true;
            _connections[socket] = 0;
            _ = Task.Run(() => ServeConnectionAsync(socket));
        }
    }

    private async Task ServeConnectionAsync(Socket socket)
    {
        byte[] head = ArrayPool<byte>.Shared.Rent(MaxHeadBytes);
        try
        {
            // The stream does not own the socket; the finally block below disposes it, after a
            // normal end and after an abort alike.
            await using var stream = new NetworkStream(socket, ownsSocket: false);
            int have = 0;
            while (!_stopping.IsCancellationRequested)
            {
                int end;
                // The buffer is searched before more is read, so a pipelined request that is
                // already complete is answered without waiting for the network.
                while ((end = FindHeadEnd(head, have)) < 0)
                {
                    // A full buffer without a blank line means the head is too long; the
                    // connection closes without a response.
                    if (have == head.Length)
                    {
                        return;
                    }

                    int read = await stream.ReadAsync(head.AsMemory(have), _stopping.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        return;
                    }

                    have += read;
                }
                var request = RequestHead.Parse(Encoding.ASCII.GetString(head, 0, end));
                // Keep whatever followed the head (a pipelined request) for the next round.
                int consumed = end + 4;
                // With 120 bytes buffered and the head ending at 80, 84 are consumed and the
                // remaining 36 move to the front. BlockCopy copes with the overlap.
                have -= consumed;
                Buffer.BlockCopy(head, consumed, head, 0, have);
                if (!await AnswerAsync(socket, stream, request).ConfigureAwait(false))
                {
                    return;
                }
            }
        }
        catch (Exception)
        {
            // A client that goes away, a reset or the server's end: the connection is over either way.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(head);
            _connections.TryRemove(socket, out _);
            socket.Dispose();
        }
    }

    /// <summary>
    /// Returns the index of the first byte of the blank-line sequence, or -1 while it is
    /// incomplete. "GET / HTTP/1.1" followed by two line ends gives 14, so the next request starts
    /// at 18. Bytes from length onwards are left over from earlier reads and must not be searched.
    /// </summary>
    private static int FindHeadEnd(byte[] buffer, int length)
    {
        for (int i = 0; i + 3 < length; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n')
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Answers one request; returns whether the connection stays open for another.</summary>
    private async Task<bool> AnswerAsync(Socket socket, NetworkStream stream, RequestHead? request)
    {
        // Taken once the head is complete, as time since the server was created.
        var arrived = _clock.Elapsed;
        // The returned value includes this request and goes into its log entry; the finally block
        // takes it back on whichever path the method leaves.
        int inFlight = Interlocked.Increment(ref _inFlight);
        UpdateMax(inFlight);
        ServedRequest? served = null;
        // An async method cannot have ref or out parameters, so the body count travels in a box.
        // It also keeps the count of a body that broke off, for Answered to report.
        var sent = new StrongBox<long>();
        try
        {
            // Without a parsed head there is no telling whether the connection can be reused, so
            // it closes after the 400.
            if (request == null)
            {
                await WriteTextAsync(stream, 400, "bad request", keepAlive: false, headOnly: false, sent).ConfigureAwait(false);
                served = Record(new ServedRequest("?", "?", null, arrived, inFlight, 400));
                return false;
            }
            bool keepAlive = request.KeepAlive;
            bool headOnly = request.Method == "HEAD";
            if (request.Method != "GET" && !headOnly)
            {
                served = Record(request, arrived, inFlight, 405);
                await WriteTextAsync(stream, 405, "method not allowed", keepAlive, headOnly, sent).ConfigureAwait(false);
                return keepAlive;
            }

            // A path's own fault replaces DefaultFault as a whole; the two are not merged.
            var fault = _faults.TryGetValue(request.Path, out var own) ? own : DefaultFault;
            int count = _requestCounts.AddOrUpdate(request.Path, 1, static (_, n) => n + 1);
            // A forced status is checked ahead of FailFirst and the file lookup, so it applies on
            // every request and needs no file behind the path.
            if (fault is { Status: { } forced })
            {
                served = Record(request, arrived, inFlight, forced);
                await WriteTextAsync(stream, forced, "status " + forced.ToString(CultureInfo.InvariantCulture), keepAlive, headOnly, sent)
                    .ConfigureAwait(false);
                return keepAlive;
            }
            // Counts start at 1: a FailFirst of 2 fails requests 1 and 2 and lets the third
            // through, and 0 fails none.
            if (fault != null && count <= fault.FailFirst)
            {
                served = Record(request, arrived, inFlight, fault.FailStatus);
                await WriteTextAsync(stream, fault.FailStatus, "failing " + count.ToString(CultureInfo.InvariantCulture),
                    keepAlive, headOnly, sent).ConfigureAwait(false);
                return keepAlive;
            }

            string? file = ResolveFile(request.Path);
            if (file == null)
            {
                served = Record(request, arrived, inFlight, 404);
                await WriteTextAsync(stream, 404, "not found", keepAlive, headOnly, sent).ConfigureAwait(false);
                return keepAlive;
            }

            // A buffer size of 1 turns off the stream's own buffering, as SendBodyAsync reads
            // through the handle into its own buffer. The share flags let a test rewrite or delete
            // the file during a download.
            await using var content = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                1, FileOptions.Asynchronous);
            long length = content.Length;
            long start = 0;
            long count64 = length;
            int status = 200;
            // Also true when there is no fault. An ignored or unparsable range falls through to a
            // 200 with the whole file.
            bool useRange = request.Range != null && fault is not { IgnoreRange: true };
            if (useRange && ByteRange.TryParse(request.Range!, out var range))
            {
                if (!range.Resolve(length, out start, out count64))
                {
                    served = Record(request, arrived, inFlight, 416);
                    string header = "Content-Range: bytes */" + length.ToString(CultureInfo.InvariantCulture) + "\r\n";
                    await WriteTextAsync(stream, 416, "range not satisfiable", keepAlive, headOnly, sent, header).ConfigureAwait(false);
                    return keepAlive;
                }
                status = 206;
            }

            // Logged before the first response byte is written, so a client that has received the
            // headers finds its request in the log.
            served = Record(request, arrived, inFlight, status);
            var head = new StringBuilder(256);
            head.Append("HTTP/1.1 ").Append(status).Append(' ').Append(Reason(status)).Append("\r\n");
            head.Append("Content-Type: application/octet-stream\r\n");
            head.Append("Accept-Ranges: bytes\r\n");
            // A scripted length changes this header alone; Content-Range and the bytes sent keep
            // following the file.
            head.Append("Content-Length: ").Append(fault?.AnnouncedLength ?? count64).Append("\r\n");
            if (status == 206)
            {
                // The last position is inclusive: 50 bytes from 100 of a 1000-byte file read
                // "100-149/1000". A resolved range holds at least one byte, so the end never
                // precedes the start.
                head.Append("Content-Range: bytes ").Append(start).Append('-').Append(start + count64 - 1).Append('/').Append(length).Append("\r\n");
            }

            head.Append(keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n");
            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stopping.Token).ConfigureAwait(false);
            // A HEAD request ends here, so the stall, cut and throttling faults below do not
            // affect it.
            if (headOnly)
            {
                return keepAlive;
            }

            if (fault is { StallAfterHeaders: true })
            {
                await stream.FlushAsync(_stopping.Token).ConfigureAwait(false);
                await StallAsync(stream).ConfigureAwait(false);
                return false;
            }

            // A cut beyond the body has no effect: 1000 on a 300-byte body leaves 300, while 100
            // sends 100 and then resets the connection.
            long limit = fault?.CutAfterBytes is { } cut ? Math.Min(cut, count64) : count64;
            await SendBodyAsync(stream, content, start, limit, fault?.BytesPerSecond, sent).ConfigureAwait(false);
            // The client was promised more than it got. A reset shows that at once, where an open
            // connection would leave it waiting for the rest.
            if (limit < count64 || fault?.AnnouncedLength > limit)
            {
                Abort(socket);
                return false;
            }
            return keepAlive;
        }
        finally
        {
            // Lowered before Answered is raised, so a handler that reads InFlight no longer sees
            // this request. If an exception came before the request was logged, served is null and
            // no event is raised. An exception from a handler ends the connection.
            Interlocked.Decrement(ref _inFlight);
            if (served != null)
            {
                Answered?.Invoke(new AnsweredRequest(served, sent.Value));
            }
        }
    }

    private async Task SendBodyAsync(NetworkStream stream, FileStream content, long start, long count, int? bytesPerSecond,
        StrongBox<long> sentBytes)
    {
        // Throttled bodies go out in about twenty blocks a second: a rate of 100000 gives blocks
        // of 5000 bytes. The clamp keeps at least one byte for rates below 20 and caps fast rates
        // at SendBlock. The rate has to be positive, since the due time divides by it.
        int block = bytesPerSecond is { } rate ? Math.Clamp(rate / 20, 1, SendBlock) : SendBlock;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(block);
        try
        {
            long sent = 0L;
            var started = Stopwatch.StartNew();
            while (sent < count)
            {
                if (bytesPerSecond is { } r)
                {
                    // Token bucket: wait until the elapsed time allows the next block.
                    var due = TimeSpan.FromSeconds((double)(sent + 1) / r);
                    var wait = due - started.Elapsed;
                    if (wait > TimeSpan.Zero)
                    {
                        await Task.Delay(wait, _stopping.Token).ConfigureAwait(false);
                    }
                }
                // The rented buffer can be longer than the block, so the slice is bounded by the
                // block and by what is left to send.
                int want = (int)Math.Min(block, count - sent);
                int read = await RandomAccess.ReadAsync(content.SafeFileHandle, buffer.AsMemory(0, want), start + sent,
                    _stopping.Token).ConfigureAwait(false);
                // The headers already promised the full count, so a file that ends early cannot be
                // answered properly; the exception ends the connection.
                if (read == 0)
                {
                    throw new IOException("The served file shrank while it was being sent.");
                }

                await stream.WriteAsync(buffer.AsMemory(0, read), _stopping.Token).ConfigureAwait(false);
                sent += read;
                // Updated per block, so the count is right even when a later write throws.
                sentBytes.Value = sent;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task StallAsync(NetworkStream stream)
    {
        // Waits for the release, the server's end or the client closing its side (a read that returns 0).
        var release = Volatile.Read(ref _stallRelease).Task;
        byte[] probe = new byte[1];
        using var gone = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        // The client is not expected to send anything here, so this read normally ends when it
        // closes its side. Bytes that do arrive end the stall as well.
        var clientLeft = stream.ReadAsync(probe, gone.Token).AsTask();
        await Task.WhenAny(release, clientLeft, Task.Delay(Timeout.Infinite, _stopping.Token)).ConfigureAwait(false);
        // The probe read is cancelled and awaited before returning, so that it is not left pending
        // on a stream about to be disposed and its exception is observed.
        gone.Cancel();
        try
        {
            await clientLeft.ConfigureAwait(false);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// Maps a request path to an existing file below Root, or to null, which is answered with 404.
    /// Empty segments are refused too, so "/a//b.txt" and "/a/" find nothing, and neither does a
    /// folder.
    /// </summary>
    private string? ResolveFile(string path)
    {
        string relative = path.TrimStart('/');
        if (relative.Length == 0)
        {
            return null;
        }

        foreach (string segment in relative.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Contains('\\') || segment.Contains(':')
                || segment.Contains('\0'))
            {
                return null;
            }
        }
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        // The separator is part of the prefix; without it a root of "/srv/www" would also match
        // "/srv/www2/a.txt".
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        return File.Exists(full) ? full : null;
    }

    /// <summary>
    /// Content-Length counts encoded bytes and is sent for HEAD as well, though the body is then
    /// left out. Lines in extraHeaders must each end with a line break, since they are inserted as
    /// they stand.
    /// </summary>
    private async Task WriteTextAsync(NetworkStream stream, int status, string text, bool keepAlive, bool headOnly,
        StrongBox<long> sentBytes, string extraHeaders = "")
    {
        byte[] body = Encoding.UTF8.GetBytes(text);
        string head = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + Reason(status) + "\r\n"
            + "Content-Type: text/plain; charset=utf-8\r\n"
            + "Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n"
            + extraHeaders
            + (keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n")
            + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stopping.Token).ConfigureAwait(false);
        if (!headOnly)
        {
            await stream.WriteAsync(body, _stopping.Token).ConfigureAwait(false);
            sentBytes.Value = body.Length;
        }
    }

    private ServedRequest Record(RequestHead request, TimeSpan arrived, int inFlight, int status) =>
        Record(new ServedRequest(request.Method, request.Path, request.Range, arrived, inFlight, status));

    /// <summary>
    /// Returns its argument so that callers log the request and keep it for the Answered event in
    /// one step.
    /// </summary>
    private ServedRequest Record(ServedRequest request)
    {
        lock (_log)
        {
            _log.Add(request);
        }

        return request;
    }

    /// <summary>
    /// Raises the peak without a lock. If the peak is 3 and requests 4 and 5 race, a 5 that loses
    /// to 4 gets 4 back and tries again, while a 4 that loses to 5 stops because it is no longer
    /// higher.
    /// </summary>
    private void UpdateMax(int inFlight)
    {
        int seen = Volatile.Read(ref _maxInFlight);
        while (inFlight > seen)
        {
            int previous = Interlocked.CompareExchange(ref _maxInFlight, inFlight, seen);
            if (previous == seen)
            {
                return;
            }

            seen = previous;
        }
    }

    /// <summary>
    /// Exceptions are swallowed because the socket may already be closed by the client, by its own
    /// task or by Dispose.
    /// </summary>
    private static void Abort(Socket socket)
    {
        try
        {
            // A zero linger time makes the close a reset, the way a dropped connection looks to the client.
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// A fault can force a status that is not listed; it then goes out with the neutral phrase
    /// "Status".
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "Status",
    };
}
