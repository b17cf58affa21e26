using System.Collections;
using System.Globalization;
using System.Text;
using UnusedInVesk;
using Vantor;
using Vantor.Networking;

/// <summary>
/// Single HTTP transfers over the engine's web request: fetch a body, download into a file, resume a download.
/// Each transfer is a frame-stepped routine; the starters run it on the framework's routine host
/// (<see cref="EnvHelper.MainBehaviour"/>, by the rule of <see cref="GameEngine.UpdateRoutines"/>: without a host it is
/// stepped to its end at once) and the blocking variants step it to its end on the calling thread.
/// Downloads into a file never write over the target until the whole body has arrived.
/// </summary>
public static class WebRequestUtility
{
    /// <summary>The time-out in seconds of the starters and blocking variants.</summary>
    public const int DefaultTimeout = 5;

    // ---- fetch ----

    /// <summary>
    /// Routine: GET <paramref name="url"/> and call back (error, null), (null, body) or ("req {url} ret empty!!!", null).
    /// A URL without "file://", "https:" or "http" is read as a local file when it lies inside the content roots;
    /// any other such text is refused.
    /// </summary>
    public static IEnumerator WaitGet(string url, Action<string?, byte[]?>? callback, int timeout)
    {
        string? target = ContentRoots.FileRule(url, out string? refusal);
        if (target == null)
        {
            EngineLog.LogError(refusal);
            callback?.Invoke(refusal, null);
            yield break;
        }
        var fetch = Fetch(target, url, callback, timeout);
        while (fetch.MoveNext())
        {
            yield return fetch.Current;
        }
    }

    /// <summary>Routine: like <see cref="WaitGet"/> with the URL used unchanged.</summary>
    public static IEnumerator WaitGetBytes(string url, Action<string?, byte[]?>? callback, int timeout) =>
        Fetch(url, url, callback, timeout);

    /// <summary>Starts <see cref="WaitGet"/> on the routine host; the body comes back as UTF-8 text ("" when absent or empty).</summary>
    public static void Get(string url, Action<string?, string?>? callback) =>
        StartOnHost(WaitGet(url, (error, bytes) => callback?.Invoke(error, DecodeOrEmpty(bytes)), DefaultTimeout));

    /// <summary>Starts <see cref="WaitGetBytes"/> on the routine host.</summary>
    public static void GetBytesAsync(string url, Action<string?, byte[]?>? callback) =>
        StartOnHost(WaitGetBytes(url, callback, DefaultTimeout));

    /// <summary>Blocking <see cref="WaitGet"/> with a 5-s time-out. Returns the error text and gives the body as UTF-8
    /// text in <paramref name="text"/> (null when absent or empty); both are null when the routine ended without a
    /// result. Scripts receive the pair as two results: <c>local error, text = WebRequestUtility.GetSync(url)</c>.</summary>
    public static string? GetSync(string url, out string? text)
    {
        string? error = null;
        string? body = null;
        RunBlocking(WaitGet(url, (e, bytes) =>
        {
            error = e;
            body = bytes == null || bytes.Length == 0 ? null : Encoding.UTF8.GetString(bytes);
        }, DefaultTimeout));
        text = body;
        return error;
    }

    /// <summary>Blocking <see cref="WaitGetBytes"/> with a 5-s time-out: returns the error text, the body in
    /// <paramref name="bytes"/>.</summary>
    public static string? GetBytes(string url, out byte[]? bytes)
    {
        string? error = null;
        byte[]? body = null;
        RunBlocking(WaitGetBytes(url, (e, b) =>
        {
            error = e;
            body = b;
        }, DefaultTimeout));
        bytes = body;
        return error;
    }

    // ---- download into a file ----

    /// <summary>
    /// Routine: download <paramref name="url"/> into <paramref name="dstName"/>, reporting progress once per frame,
    /// then callback(null) or callback(error). The folders leading to the target are created only when it lies inside
    /// the persistent data folder. The body goes to a temporary file that replaces the target only when complete, so
    /// a failed download leaves an existing target as it was. Local paths follow the rule of <see cref="WaitGet"/>.
    /// </summary>
    public static IEnumerator WaitDownload(string url, string dstName, Action<string?>? callback, Action<ulong, float>? progress,
        int timeout)
    {
        CreatePersistentFolders(dstName);
        EngineLog.Log("WaitDownload:" + url + " to:" + dstName);
        string? target = ContentRoots.FileRule(url, out string? refusal);
        if (target == null)
        {
            EngineLog.LogError(refusal);
            callback?.Invoke(refusal);
            yield break;
        }
        var download = Download(target, dstName, callback, progress, timeout);
        while (download.MoveNext())
        {
            yield return download.Current;
        }
    }

    /// <summary>Routine: like <see cref="WaitDownload"/>, but the target's folder is created wherever it is, nothing is
    /// logged and the URL is used unchanged.</summary>
    public static IEnumerator DownloadFile(string url, string dstName, Action<string?>? callback, Action<ulong, float>? progress,
        int timeout)
    {
        string? folder = Path.GetDirectoryName(dstName);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }

        return Download(url, dstName, callback, progress, timeout);
    }

    /// <summary>Starts <see cref="WaitDownload"/> with a 5-s time-out on the routine host.</summary>
    public static void Download(string url, string dstName, Action<string?>? callback, Action<ulong, float>? progress) =>
        StartOnHost(WaitDownload(url, dstName, callback, progress, DefaultTimeout));

    /// <summary>Starts <see cref="DownloadFile(string, string, Action{string}, Action{ulong, float}, int)"/> on the routine host
    /// and returns the started routine (default when there is no host: it has then run to its end).</summary>
    public static Routine DownloadFileAsync(string url, string dstName, Action<string?>? callback, Action<ulong, float>? progress,
        int timeout) =>
        StartOnHost(DownloadFile(url, dstName, callback, progress, timeout));

    /// <summary>Blocking <see cref="WaitDownload"/> with a 5-s time-out: null on success, the error text, or "" when the
    /// routine ended without calling back.</summary>
    public static string? DownloadSync(string url, string dstName)
    {
        string? result = "";
        RunBlocking(WaitDownload(url, dstName, error => result = error, null, DefaultTimeout));
        return result;
    }

    /// <summary>Blocking <see cref="DownloadFile(string, string, Action{string}, Action{ulong, float}, int)"/> with a 5-s time-out.</summary>
    public static string? DownloadFile(string url, string dstName)
    {
        string? result = "";
        RunBlocking(DownloadFile(url, dstName, error => result = error, null, DefaultTimeout));
        return result;
    }

    // ---- resumed download ----

    /// <summary>
    /// Routine: resume a download into <paramref name="dstName"/> by asking for the bytes from its current length L on.
    /// A 206 answer is appended after L; a server that ignores the range (200) sends the whole body, which then
    /// replaces the file's content instead of being appended to it. Calls back (null) or (error) and ends.
    /// </summary>
    public static IEnumerator DownloadFileAppend(string url, string dstName, Action<string?>? callback,
        Action<ulong, float>? progress, int timeout)
    {
        if (WebRequest.RefusedTarget(dstName) is { } refusal)
        {
            EngineLog.LogError(refusal);
            callback?.Invoke(refusal);
            yield break;
        }

        string? folder = Path.GetDirectoryName(dstName);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var file = new FileStream(dstName, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        long start = file.Length;
        var handler = new DownloadHandlerBuffer();
        using var request = new WebRequest(url, handler) { Timeout = timeout };
        request.SetRequestHeader("Range", "bytes=" + start.ToString(CultureInfo.InvariantCulture) + "-");
        request.Send();

        // Where the received body begins in the file: after the old bytes for a 206, at 0 when the range was ignored.
        long? origin = null;
        while (true)
        {
            bool done = request.IsDone;
            if (origin == null && request.ResponseCode is >= 200 and < 300)
            {
                origin = request.ResponseCode == 206 ? start : 0;
                if (origin == 0)
                {
                    file.SetLength(0);
                }
            }
            var received = handler.ReceivedSpan;
            progress?.Invoke((ulong)received.Length, request.DownloadProgress);
            if (origin is { } at)
            {
                long written = file.Length - at;
                if (received.Length > written)
                {
                    file.Position = file.Length;
                    file.Write(received[(int)written..]);
                }
            }
            if (done)
            {
                file.Flush();
                file.Dispose();
                callback?.Invoke(request.Result == WebRequestResult.Success ? null : request.Error);
                yield break;
            }
            yield return null;
        }
    }

    // ---- blocking client ----

    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="destPath"/> with the blocking HTTP client in the background;
    /// on completion, on the main thread, logs "DownloadFileCompleted  " with the error's message (nothing on success)
    /// and calls back (message or null). The target is replaced only by a complete body. <paramref name="progress"/>
    /// and <paramref name="timeout"/> are not used. An invalid URL raises here.
    /// </summary>
    public static void DownloadFileAsyncNative(string url, string destPath, Action<string?>? callback,
        Action<ulong, float>? progress, int timeout)
    {
        var download = BlockingHttpClient.DownloadFileAsync(url, destPath);
        // The completion is posted from a worker thread, so the dispatcher must exist before that.
        Loom.Initialize();
        download.ContinueWith(task =>
        {
            string? message = task.Exception?.GetBaseException().Message;
            Loom.QueueOnMainThread(() =>
            {
                EngineLog.Log("DownloadFileCompleted  " + message);
                callback?.Invoke(message);
            });
        }, TaskScheduler.Default);
    }

    // ---- shared steps ----

    private static IEnumerator Fetch(string url, string reportedUrl, Action<string?, byte[]?>? callback, int timeout)
    {
        using var request = WebRequest.Get(url);
        request.Timeout = timeout;
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        if (!string.IsNullOrEmpty(request.Error))
        {
            callback?.Invoke(request.Error, null);
            yield break;
        }
        byte[]? body = request.DownloadHandler!.Data;
        if (body is { Length: > 0 })
        {
            callback?.Invoke(null, body);
        }
        else
        {
            callback?.Invoke("req " + reportedUrl + " ret empty!!!", null);
        }
    }

    private static IEnumerator Download(string url, string dstName, Action<string?>? callback, Action<ulong, float>? progress,
        int timeout)
    {
        using var request = new WebRequest(url, new DownloadHandlerFile(dstName)) { Timeout = timeout };
        request.Send();
        while (!request.IsDone)
        {
            progress?.Invoke(request.DownloadedBytes, request.DownloadProgress);
            yield return null;
        }
        callback?.Invoke(request.Result == WebRequestResult.Success ? null : request.Error);
    }

    /// <summary>Creates the folders leading to <paramref name="dstName"/> when, resolved, it lies inside the persistent
    /// data folder; a target elsewhere gets no folder.</summary>
    private static void CreatePersistentFolders(string dstName)
    {
        string persistent = Path.GetFullPath(Application.PersistentDataPath);
        string full = Path.GetFullPath(dstName.Replace('\\', '/'));
        if (!ConfinedPath.IsInside(persistent, full))
        {
            return;
        }

        string? folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    private static string DecodeOrEmpty(byte[]? bytes) => bytes == null || bytes.Length == 0 ? "" : Encoding.UTF8.GetString(bytes);

    private static Routine StartOnHost(IEnumerator routine) => GameEngine.UpdateRoutines.Start(routine, "WebRequestUtility");

    /// <summary>Steps a routine to its end on the calling thread.</summary>
    private static void RunBlocking(IEnumerator routine) => GameEngine.UpdateRoutines.RunToEnd(routine);
}
