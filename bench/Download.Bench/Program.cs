using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orvane.Testing;
using Vantor;
using static DownloaderDef;

// Many files from the loopback content server: our downloader (80 channels, digest-checked, the frame loop
// unthrottled; then each set again, paced at 60 frames per second, for the main thread's time per frame) next to `curl --parallel --parallel-max 80` fetching the same files from the same server in the
// same run. Runs alternate between the two so that load on the machine hits both alike; each figure is the best
// run. After every run the output folder must hold exactly the expected files with the expected digests.

const int Channels = 80;
const int MinFramesPerFile = 2;
const int PacedFrames = 2000;
int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
var inv = CultureInfo.InvariantCulture;

string work = Path.Combine(Path.GetTempPath(), "orvane-download-bench-" + Guid.NewGuid().ToString("N"));
string served = Path.Combine(work, "served");
Directory.CreateDirectory(served);
bool curlAvailable = CurlAvailable();
if (!curlAvailable)
{
    Console.WriteLine("curl is not installed: only our own figures are printed.");
}

EngineLog.WriteToStandardOutput = false;
Engine.Start(new EngineSettings
{
    DataPath = Path.Combine(work, "data"),
    PersistentDataPath = Path.Combine(work, "persistent"),
    StreamingAssetsPath = Path.Combine(work, "streaming"),
    TemporaryCachePath = Path.Combine(work, "cache"),
});
MAX_CHANNEL_COUNT_LIMIT = Channels;

using var server = ContentServer.Start(served);
try
{
    Console.WriteLine($"{"set",-16}{"side",-6}{"MB/s",10}{"files/s",10}{"frame ms p50",14}{"frame ms p99",14}");
    foreach (var (name, count, size) in new[] { ("200 x 256 KiB", 200, 256 * 1024), ("2000 x 4 KiB", 2000, 4 * 1024) })
    {
        var files = MakeSet(served, name.Replace(' ', '_'), count, size);
        double megabytes = (double)count * size / (1024 * 1024);
        OurRun? bestOurs = null;
        double bestCurl = double.MaxValue;
        for (int run = 0; run < runs; run++)
        {
            var ours = RunOurs(files, Path.Combine(work, "ours"));
            if (bestOurs == null || ours.Seconds < bestOurs.Seconds)
            {
                bestOurs = ours;
            }

            if (curlAvailable)
            {
                bestCurl = Math.Min(bestCurl, RunCurl(files, Path.Combine(work, "curl"), work));
            }
        }
        var o = bestOurs!;
        Console.WriteLine($"{name,-16}{"ours",-6}{(megabytes / o.Seconds).ToString("F1", inv),10}{(count / o.Seconds).ToString("F0", inv),10}"
                          + $"{o.FrameMedianMs.ToString("F3", inv),14}{o.FrameP99Ms.ToString("F3", inv),14}");
        if (curlAvailable)
        {
            Console.WriteLine($"{name,-16}{"curl",-6}{(megabytes / bestCurl).ToString("F1", inv),10}{(count / bestCurl).ToString("F0", inv),10}");
            Console.WriteLine($"{name,-16}{"ours/curl",-16}{(bestCurl / o.Seconds).ToString("F2", inv),10}");
        }
        // A download holds its channel for at least two pump passes (one starts it; the next one at the earliest sees
        // its request done and its writes reported and hands it to the pool to be finished), so the pump bounds the
        // rate at channels x frame rate / 2 whatever the network does. Unthrottled, the frame rate is so high that
        // the network bounds it instead; paced at 60 frames per second the bound is the one a running game meets.
        Console.WriteLine($"{name,-16}unthrottled: {o.FramesPerSecond.ToString("F0", inv)} frames/s, "
                          + $"{o.FramesPerFile.ToString("F1", inv)} frames from start to success");
        // Paced at 60 frames per second, the way a game runs: the set is fetched again and again until the frames
        // that carried downloads number at least PacedFrames, so that the 99th percentile is not one worst frame.
        var paced = RunPaced(files, Path.Combine(work, "ours"));
        double limit = Channels * 60.0 / MinFramesPerFile;
        Console.WriteLine($"{name,-16}at 60 frames/s: {paced.FilesPerSecond.ToString("F0", inv)} files/s"
                          + (count >= 2000 ? $", {(paced.FilesPerSecond / limit).ToString("F2", inv)} of the frame-bound limit {limit.ToString("F0", inv)} "
                                              + $"({Channels} channels x 60 / {MinFramesPerFile} frames a channel is held)" : "")
                          + $"; main thread over {paced.Frames} frames ({paced.Runs} runs): ms p50 {paced.MedianMs.ToString("F3", inv)}, "
                          + $"p99 {paced.P99Ms.ToString("F3", inv)} (goal 2), max {paced.MaxMs.ToString("F3", inv)}; "
                          + $"{paced.Collections} collections pausing {paced.PauseMs.ToString("F0", inv)} ms in all");
    }
}
finally
{
    Engine.Current.Shutdown();
    Directory.Delete(work, recursive: true);
}
return;

// Writes the files of one set below the served folder; returns (relative path, digest) pairs.
static List<(string Path, string Md5, int Size)> MakeSet(string root, string name, int count, int size)
{
    var files = new List<(string, string, int)>(count);
    var random = new Random(count);
    byte[] data = new byte[size];
    for (int i = 0; i < count; i++)
    {
        random.NextBytes(data);
        string relative = name + "/" + (i / 100).ToString(CultureInfo.InvariantCulture) + "/f" + i.ToString(CultureInfo.InvariantCulture) + ".bin";
        string full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        files.Add((relative, Convert.ToHexStringLower(MD5.HashData(data)), size));
    }
    return files;
}

PacedRun RunPaced(List<(string Path, string Md5, int Size)> files, string output)
{
    var frames = new List<double>(PacedFrames * 2);
    double seconds = 0;
    int runs = 0;
    var pauseBefore = GC.GetTotalPauseDuration();
    int collectionsBefore = GC.CollectionCount(0);
    while (frames.Count < PacedFrames)
    {
        var run = RunOurs(files, output, 60, frames);
        seconds += run.Seconds;
        runs++;
    }

    frames.Sort();
    return new PacedRun(files.Count * runs / seconds, frames.Count, runs, frames[frames.Count / 2],
        frames[(int)(frames.Count * 0.99)], frames[^1], GC.CollectionCount(0) - collectionsBefore,
        (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds);
}

OurRun RunOurs(List<(string Path, string Md5, int Size)> files, string output, int framesPerSecond = 0, List<double>? pooledFrames = null)
{
    ResetFolder(output);
    var downloader = new TovuDownloader();
    var startFrame = new Dictionary<int, int>(files.Count);
    long framesInFlight = 0;
    int finished = 0;
    int failed = 0;
    downloader.OnDownloadStart += a => startFrame[a.m_DownloadSerialId] = Time.FrameCount;
    downloader.OnDownloadSuccess += a =>
    {
        framesInFlight += Time.FrameCount - startFrame[a.m_DownloadSerialId];
        finished++;
    };
    downloader.OnDownloadFailure += a =>
    {
        Console.Error.WriteLine("failed: " + a.m_FullUrl + " " + a.m_errMsg);
        failed++;
    };
    var frameTimes = new List<double>(1 << 16);
    var engine = Engine.Current;
    var watch = Stopwatch.StartNew();
    foreach (var (path, md5, _) in files)
    {
        downloader.AddDownload(Path.Combine(output, path), server.Url(path), md5, true);
    }

    int frames = 0;
    var frameLength = framesPerSecond > 0 ? TimeSpan.FromSeconds(1.0 / framesPerSecond) : TimeSpan.Zero;
    while (finished + failed < files.Count)
    {
        long frameStart = Stopwatch.GetTimestamp();
        engine.RunFrame();
        var spent = Stopwatch.GetElapsedTime(frameStart);
        frameTimes.Add(spent.TotalMilliseconds);
        frames++;
        if (spent < frameLength)
        {
            Thread.Sleep(frameLength - spent);
        }
    }
    double seconds = watch.Elapsed.TotalSeconds;
    if (failed > 0)
    {
        throw new InvalidOperationException(failed + " of our downloads failed.");
    }

    Verify(files, output, "ours");
    pooledFrames?.AddRange(frameTimes);
    frameTimes.Sort();
    return new OurRun(seconds, frameTimes[frameTimes.Count / 2], frameTimes[(int)(frameTimes.Count * 0.99)],
        frames / seconds, (double)framesInFlight / files.Count);
}

double RunCurl(List<(string Path, string Md5, int Size)> files, string output, string scratch)
{
    ResetFolder(output);
    var config = new StringBuilder();
    foreach (var (path, _, _) in files)
    {
        config.Append("url = \"").Append(server.Url(path)).Append("\"\noutput = \"").Append(Path.Combine(output, path)).Append("\"\n");
    }

    string configPath = Path.Combine(scratch, "curl.config");
    File.WriteAllText(configPath, config.ToString());
    var start = new ProcessStartInfo("curl", ["--parallel", "--parallel-max", Channels.ToString(CultureInfo.InvariantCulture),
        "--silent", "--show-error", "--fail", "--create-dirs", "--config", configPath])
    {
        RedirectStandardError = true,
    };
    var watch = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    string errors = process.StandardError.ReadToEnd();
    process.WaitForExit();
    double seconds = watch.Elapsed.TotalSeconds;
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException("curl failed (" + process.ExitCode + "): " + errors);
    }

    Verify(files, output, "curl");
    return seconds;
}

static void Verify(List<(string Path, string Md5, int Size)> files, string output, string side)
{
    string[] present = Directory.GetFiles(output, "*", SearchOption.AllDirectories);
    if (present.Length != files.Count)
    {
        throw new InvalidOperationException($"{side}: {present.Length} files in the output, expected {files.Count} (a partial file left over?).");
    }

    foreach (var (path, md5, size) in files)
    {
        string full = Path.Combine(output, path);
        byte[] bytes = File.ReadAllBytes(full);
        if (bytes.Length != size || Convert.ToHexStringLower(MD5.HashData(bytes)) != md5)
        {
            throw new InvalidOperationException($"{side}: {path} is not the served file.");
        }
    }
}

static void ResetFolder(string folder)
{
    if (Directory.Exists(folder))
    {
        Directory.Delete(folder, recursive: true);
    }

    Directory.CreateDirectory(folder);
}

static bool CurlAvailable()
{
    try
    {
        using var process = Process.Start(new ProcessStartInfo("curl", "--version") { RedirectStandardOutput = true })!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0;
    }
    catch (System.ComponentModel.Win32Exception)
    {
        return false;
    }
}

internal sealed record PacedRun(double FilesPerSecond, int Frames, int Runs, double MedianMs, double P99Ms, double MaxMs,
    int Collections, double PauseMs);

internal sealed record OurRun(double Seconds, double FrameMedianMs, double FrameP99Ms, double FramesPerSecond, double FramesPerFile);
