using System.Diagnostics;
using Vantor.Networking;

namespace UnusedInVesk;

/// <summary>
/// Reads content files from the two content trees: the writable local tree, which wins, and the packaged
/// tree, which is read through the engine's web request (on some platforms it lies inside the application
/// package, where file calls cannot reach). The wait for a packaged read blocks the calling thread, so it is
/// bounded: a read that has not ended after <see cref="PackagedReadTimeoutSeconds"/> is aborted and reported.
/// </summary>
public static class ContentFiles
{
    /// <summary>Seconds a packaged read may take before it is given up (default 30).</summary>
    public static int PackagedReadTimeoutSeconds { get; set; } = 30;

    /// <summary>The local file of a relative name (beginning with "/") when it exists, else null.</summary>
    public static string? ExistingLocalFile(string relativeName)
    {
        string path = ResourceLoaderConfig.LocalSrcPath + relativeName;
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Reads a packaged file (a path or URL) through the engine's web request, waiting on the calling thread
    /// for at most <see cref="PackagedReadTimeoutSeconds"/>. Null with the error text when the read fails.
    /// </summary>
    public static byte[]? ReadPackaged(string pathOrUrl, out string? error)
    {
        int timeout = Math.Max(1, PackagedReadTimeoutSeconds);
        using var request = WebRequest.Get(pathOrUrl);
        request.Timeout = timeout;
        request.Send();
        // The request's own time-out ends it; the stopwatch is the backstop should its watch not fire.
        var waited = Stopwatch.StartNew();
        // In double: an int sum would wrap for the longest settings and end the wait at once.
        var limit = TimeSpan.FromSeconds(timeout + 5.0);
        while (!request.IsDone)
        {
            if (waited.Elapsed > limit)
            {
                request.Abort();
                error = $"no answer within {timeout} s";
                return null;
            }
            WebRequest.WaitForTransferActivity(TimeSpan.FromMilliseconds(20));
        }
        if (request.Result != WebRequestResult.Success)
        {
            error = request.Error ?? request.Result.ToString();
            return null;
        }
        error = null;
        return request.DownloadHandler?.Data ?? [];
    }
}
