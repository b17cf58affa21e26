using System.Collections;
using System.Globalization;
using Vantor;
using Vantor.Networking;

public partial class ResourceUpdateManager
{
    /// <summary>The size of one read of a patch body.</summary>
    public const int DownloadBlockSize = 524288;

    private static readonly TimeSpan PatchResponseTimeout = TimeSpan.FromMilliseconds(5000);
    private static readonly TimeSpan PatchReadTimeout = TimeSpan.FromMilliseconds(5000);

    /// <summary>How often the download routine looks at the worker's counters, in seconds of game time.</summary>
    private const float DownloadStepSeconds = 0.2f;

    /// <summary>Game time is compared with this tolerance, as the engine's timed waits do.</summary>
    private const double StepTolerance = 1e-5;

    // Written by the worker, read by the routine on the main thread.
    private long downloadedBytes;
    private long downloadTotal;

    // Written on the main thread only (the worker posts its completions and failures there).
    private int downloadedFiles;
    private int downloadErrors;
    private string failedPatchName = "";
    private string failedPatchError = "";

    /// <summary>One patch as the worker sees it: a copy taken on the main thread before the worker starts.</summary>
    private readonly record struct PatchDownload(string Patch, string Url, string Zip, long StartPos, long TotalLength);

    /// <summary>
    /// Downloads the patches of the last check into the cache, resuming each from what <see cref="CheckUpdateModule"/>
    /// found there, one after another on a worker thread. Every 0.2 s of game time: downloadProgress(bytes done, bytes in
    /// total, bytes per second); at the end finish() or, after a failure, error(patch name, message). The partial zip of
    /// a failed patch stays in the cache for a later resume.
    /// </summary>
    public void DownloadFiles(Action<long, long, long>? downloadProgress, Action? finish, Action<string?, string?>? error) =>
        StartOnHost(DownloadRoutine(downloadProgress, finish, error), "the patch download");

    private IEnumerator DownloadRoutine(Action<long, long, long>? downloadProgress, Action? finish, Action<string?, string?>? error)
    {
        if (dictWillDownload.Count == 0)
        {
            finish?.Invoke();
            yield break;
        }

        StopDownload = false;
        downloadedFiles = 0;
        downloadErrors = 0;
        failedPatchName = "";
        failedPatchError = "";
        Interlocked.Exchange(ref downloadedBytes, 0);
        var patches = new List<PatchDownload>(dictWillDownload.Count);
        long total = 0;
        foreach (var (patch, info) in dictWillDownload)
        {
            total += info.TotalLength - info.StartPos;
            patches.Add(new PatchDownload(patch, WebModuleBaseURL + patch + ".zip", CacheZip(patch), info.StartPos, info.TotalLength));
        }
        Interlocked.Exchange(ref downloadTotal, total);
        string cache = CachePath;
        // The completions are posted from the worker, so the dispatcher must exist before it starts.
        Loom.Initialize();
        Loom.RunAsync(() => DownloadAll(patches, cache));

        double lastSampleTime = Time.RealtimeSinceStartup;
        long lastSampleBytes = 0;
        long rate = 0;
        while (true)
        {
            // A step every 0.2 s of game time, or as soon as the worker is done: the download's end is not held back
            // by up to a step.
            double due = Time.ScaledTime + DownloadStepSeconds;
            while (Time.ScaledTime + StepTolerance < due && !WorkerEnded(patches.Count))
            {
                yield return null;
            }

            if (WorkerEnded(patches.Count))
            {
                if (downloadErrors > 0)
                {
                    error?.Invoke(failedPatchName, failedPatchError);
                }
                else
                {
                    finish?.Invoke();
                }

                yield break;
            }

            long bytes = Interlocked.Read(ref downloadedBytes);
            double now = Time.RealtimeSinceStartup;
            double elapsedMs = (now - lastSampleTime) * 1000;
            if (elapsedMs > 1000)
            {
                rate = (long)((bytes - lastSampleBytes) * 1000 / elapsedMs);
                lastSampleTime = now;
                lastSampleBytes = bytes;
            }
            downloadProgress?.Invoke(bytes, Interlocked.Read(ref downloadTotal), rate);
        }
    }

    /// <summary>Every patch is done, or a failure has been recorded.</summary>
    private bool WorkerEnded(int patches) => downloadedFiles >= patches || (StopDownload && downloadErrors > 0);

    /// <summary>The worker: every patch in turn; after a failure or a stop the rest is not fetched.</summary>
    private void DownloadAll(List<PatchDownload> patches, string cache)
    {
        foreach (var patch in patches)
        {
            if (StopDownload)
            {
                // Stopped from outside: report it, so the routine ends.
                PostFailure(patch.Patch, "download stopped");
                return;
            }

            if (patch.StartPos == patch.TotalLength)
            {
                Loom.QueueOnMainThread(() => downloadedFiles++);
                continue;
            }

            try
            {
                Directory.CreateDirectory(cache);
                DownloadPatch(patch);
                if (StopDownload)
                {
                    PostFailure(patch.Patch, "download stopped");
                    return;
                }
                Loom.QueueOnMainThread(() => downloadedFiles++);
            }
            catch (Exception e)
            {
                StopDownload = true;
                PostFailure(patch.Patch, e.Message);
                return;
            }
        }
    }

    private void PostFailure(string patch, string message) => Loom.QueueOnMainThread(() =>
    {
        EngineLog.LogError("[DownloadFiles] " + patch + ": " + message);
        downloadedFiles++;
        downloadErrors++;
        failedPatchName = patch;
        failedPatchError = message;
        StopDownload = true;
    });

    /// <summary>
    /// Fetches one patch into its cache zip from its start position. A server that ignores the range (200) starts
    /// the file afresh instead of having its whole body appended; a refused range (416: the cache holds more than the
    /// server's file) deletes the file and fetches it once more from the start. A body that ends before the patch's
    /// length is a failure (the partial zip stays for a resume).
    /// </summary>
    private void DownloadPatch(PatchDownload patch)
    {
        long start = File.Exists(patch.Zip) ? Math.Min(patch.StartPos, new FileInfo(patch.Zip).Length) : 0;
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Fetch(patch, start);
                return;
            }
            catch (BlockingHttpException e) when (e.StatusCode == 416 && start > 0 && attempt == 0)
            {
                EngineLog.LogWarning("download " + patch.Patch + ": the server refused the range from "
                                     + start.ToString(CultureInfo.InvariantCulture) + ", fetching it from the start");
                File.Delete(patch.Zip);
                Interlocked.Add(ref downloadTotal, start);
                start = 0;
            }
        }
    }

    private void Fetch(PatchDownload patch, long start)
    {
        var file = new FileStream(patch.Zip, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1, FileOptions.SequentialScan);
        lock (StreamSet)
        {
            StreamSet.Add(file);
        }

        try
        {
            if (start > 0)
            {
                EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "download {0} from range:{1}", patch.Patch, start));
            }

            using var response = BlockingHttpClient.Get(patch.Url, start, PatchResponseTimeout, PatchReadTimeout);
            if (start > 0 && response.StatusCode != 206)
            {
                EngineLog.LogWarning("download " + patch.Patch + ": the server ignored the range, the file starts afresh");
                Interlocked.Add(ref downloadTotal, start);
                start = 0;
            }
            file.SetLength(start);
            file.Position = start;
            byte[] block = new byte[DownloadBlockSize];
            int read;
            while (!StopDownload && (read = response.Read(block)) > 0)
            {
                file.Write(block, 0, read);
                Interlocked.Add(ref downloadedBytes, read);
            }
            file.Flush();
            if (!StopDownload && file.Length != patch.TotalLength)
            {
                throw new IOException(string.Format(CultureInfo.InvariantCulture, "the patch ended at {0} of {1} bytes",
                    file.Length, patch.TotalLength));
            }
        }
        finally
        {
            lock (StreamSet)
            {
                StreamSet.Remove(file);
            }

            file.Dispose();
        }
    }
}
