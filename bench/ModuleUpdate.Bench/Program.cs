/*
 * Builds a random-and-text module zip with its descriptor in a private temporary tree, serves that
 * tree over HTTP, and times two ways of fetching and unpacking it. RunOurs steps
 * ResourceUpdateManager through its stages, with RunFrames turning engine frames until a callback
 * reports; RunPeers does the same work with child processes. Verify compares both results with the
 * contents kept in memory. The zip, the descriptor and the local file list must exist before the
 * first run, and the whole tree is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using Orvane.Testing;
using UnusedInVesk;
using Vantor;

// One 64 MiB module patch from the loopback content server: the module update (download on its worker thread,
// digest check, extraction one entry per frame, with the frame loop paced at 60 frames per second as the program
// runs it) next to `curl` fetching the same zip and `unzip` extracting it, in the same run. Runs alternate between
// the two so that load on the machine hits both alike; each figure is the best run. After every run the extracted
// files must equal the module's files.

int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
// Must be at least 1, since MakeModule divides by it. As one entry is extracted per frame, it also
// sets a floor for the paced figure: 16 entries take at least about a quarter of a second at 60
// frames per second.
int entries = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 16;
const long PatchBytes = 64L * 1024 * 1024;
const string Module = "bench";
var inv = CultureInfo.InvariantCulture;

string work = Path.Combine(Path.GetTempPath(), "orvane-module-bench-" + Guid.NewGuid().ToString("N"));
string served = Path.Combine(work, "served", "modules");
Directory.CreateDirectory(served);
bool peers = Available("curl", "--version") && Available("unzip", "-v");
if (!peers)
{
    Console.WriteLine("curl or unzip is not installed: only our own figures are printed.");
}

var files = MakeModule(entries);
// This one name ties the sides together: it names the served zip and descriptor, the folder our
// extraction is checked in, and the peers' URL.
string patch = PatchDescriptor.PatchName(Module, 1, 1);
string zipPath = Path.Combine(served, patch + ".zip");
WriteZip(zipPath, files);
// The descriptor carries the zip's length and digest, so it can be written only after WriteZip has
// closed the archive.
File.WriteAllText(Path.Combine(served, patch + ".txt"), PatchDescriptor.Write(new FileInfo(zipPath).Length, Md5(File.ReadAllBytes(zipPath))));

EngineLog.WriteToStandardOutput = false;
var engine = Engine.Start(new EngineSettings
{
    Clock = new SystemClock(),
    DataPath = Path.Combine(work, "data"),
    PersistentDataPath = Path.Combine(work, "persistent"),
    StreamingAssetsPath = Path.Combine(work, "streaming"),
    TemporaryCachePath = Path.Combine(work, "temporary"),
});
EnvHelper.MainBehaviour = new SceneObject("routine host").AddComponent<RoutineHost>();
string local = ResourceLoaderConfig.LocalSrcPath;
Directory.CreateDirectory(Path.Combine(local, Module));
// Puts version 1.0 on disk while each run asks for 1.1, the difference that RunOurs expects the
// module check to report as a needed update.
File.WriteAllText(Path.Combine(local, Module, ModuleFileList.FileName), new ModuleFileList(new ModuleVersion(1, 0)).ToText());

using var server = ContentServer.Start(Path.Combine(work, "served"));
try
{
    Console.WriteLine($"patch: {new FileInfo(zipPath).Length / (1024.0 * 1024):F1} MiB zip of {entries} files, {PatchBytes / (1024 * 1024)} MiB unpacked");
    Console.WriteLine($"{"side",-34}{"seconds",10}{"frame ms p50",14}{"frame ms p99",14}");
    OurRun? bestPaced = null;
    OurRun? bestFree = null;
    double bestPeers = double.MaxValue;
    for (int run = 0; run < runs; run++)
    {
        var paced = RunOurs(60);
        // Keeps the whole record of the fastest run, so the stage times and frame figures printed
        // later belong together rather than being separate minima.
        bestPaced = bestPaced == null || paced.Seconds < bestPaced.Seconds ? paced : bestPaced;
        var free = RunOurs(0);
        bestFree = bestFree == null || free.Seconds < bestFree.Seconds ? free : bestFree;
        if (peers)
        {
            bestPeers = Math.Min(bestPeers, RunPeers());
        }
    }

    // Set only if the loop ran, so the run count must be at least 1.
    var pacedBest = bestPaced!;
    var freeBest = bestFree!;
    Print("ours, 60 frames/s", pacedBest);
    Console.WriteLine($"{"ours, frames unpaced",-34}{freeBest.Seconds.ToString("F3", inv),10}");
    Console.WriteLine($"  at 60 frames/s: download {pacedBest.Download.ToString("F3", inv)} s, check {pacedBest.Check.ToString("F3", inv)} s, "
                      + $"unzip {pacedBest.Unzip.ToString("F3", inv)} s ({entries} entries, one a frame)");
    if (peers)
    {
        Console.WriteLine($"{"curl + unzip",-34}{bestPeers.ToString("F3", inv),10}");
        // Peer time over our time, so higher is better for us: 1.0 s against our 2.0 s prints
        // 0.50.
        Console.WriteLine($"{"ours/peers (speed), 60 frames/s",-34}{(bestPeers / pacedBest.Seconds).ToString("F2", inv),10}");
        Console.WriteLine($"{"ours/peers (speed), unpaced",-34}{(bestPeers / freeBest.Seconds).ToString("F2", inv),10}");
    }
}
finally
{
    // The engine's data paths lie inside the work folder, so it shuts down before the folder goes.
    engine.Shutdown();
    Directory.Delete(work, recursive: true);
}
return;

void Print(string side, OurRun run) =>
    Console.WriteLine($"{side,-34}{run.Seconds.ToString("F3", inv),10}{run.FrameMedianMs.ToString("F3", inv),14}{run.FrameP99Ms.ToString("F3", inv),14}");

// One full update from check to extraction, throwing on any reported failure. The stages must keep
// this order, and the cache is removed at the end so that the next run downloads again.
OurRun RunOurs(int framesPerSecond)
{
    ResourceUpdateManager.Destroy();
    var man = ResourceUpdateManager.Instance;
    string? initError = "none";
    man.InitData(e => initError = e);
    man.InitWebData(server.Url("modules/"));
    man.SetModuleInfo(Module, 1, 1);
    (string?, bool)? checkedModules = null;
    man.CheckWebModule((text, need) => checkedModules = (text, need));
    var frameTimes = new List<double>(4096);
    // Unpaced and unrecorded: the version check happens before the stopwatch starts and counts in
    // no figure.
    RunFrames(() => checkedModules != null, 0, null);
    if (checkedModules != ("", true))
    {
        throw new InvalidOperationException("module check: " + checkedModules);
    }

    var watch = Stopwatch.StartNew();
    man.InitCache();
    man.CheckUpdateModule();
    bool downloaded = false;
    string? failure = null;
    man.DownloadFiles(null, () => downloaded = true, (p, m) => failure = p + " " + m);
    RunFrames(() => downloaded || failure != null, framesPerSecond, frameTimes);
    double download = watch.Elapsed.TotalSeconds;
    // Called directly with no frames turning, so its time is in the total but not in the frame
    // percentiles. A null p means no error, and ??= keeps an earlier download failure.
    man.CheckDownloadFile((p, m) => failure ??= p == null ? null : "check " + p + " " + m);
    double check = watch.Elapsed.TotalSeconds - download;
    bool unzipped = false;
    man.UnzipDownloadFile(null, () => unzipped = true, p => failure = "unzip " + p);
    // If an earlier stage failed, this loop ends without running a frame and the failure is thrown
    // below.
    RunFrames(() => unzipped || failure != null, framesPerSecond, frameTimes);
    double seconds = watch.Elapsed.TotalSeconds;
    if (failure != null)
    {
        throw new InvalidOperationException(failure);
    }

    Verify(Path.Combine(ResourceLoaderConfig.LocalCachePath, patch), "ours");
    Directory.Delete(ResourceLoaderConfig.LocalCachePath, recursive: true);
    frameTimes.Sort();
    // Unzip time is what remains of the total. The percentiles index the sorted list, so at least
    // one frame is needed: 120 frames give indexes 60 and 118.
    return new OurRun(seconds, download, check, seconds - download - check, frameTimes[frameTimes.Count / 2],
        frameTimes[(int)(frameTimes.Count * 0.99)]);
}

// Tests done before each frame and has no other exit, so callers' conditions must cover failure as
// well as success. Recorded times are the frame's work without the sleep.
void RunFrames(Func<bool> done, int framesPerSecond, List<double>? frameTimes)
{
    var frameLength = framesPerSecond > 0 ? TimeSpan.FromSeconds(1.0 / framesPerSecond) : TimeSpan.Zero;
    while (!done())
    {
        long start = Stopwatch.GetTimestamp();
        engine.RunFrame();
        var spent = Stopwatch.GetElapsedTime(start);
        frameTimes?.Add(spent.TotalMilliseconds);
        // Zero frame length never sleeps. At 60 per second a 5 ms frame leaves 11.67 ms; a longer
        // frame than 16.67 ms gets no sleep, and later frames don't catch up.
        if (spent < frameLength)
        {
            Thread.Sleep(frameLength - spent);
        }
    }
}

double RunPeers()
{
    string folder = Path.Combine(work, "peers");
    // Old output is cleared before the stopwatch starts, so deletion isn't timed.
    if (Directory.Exists(folder))
    {
        Directory.Delete(folder, recursive: true);
    }

    Directory.CreateDirectory(folder);
    string zip = Path.Combine(folder, patch + ".zip");
    var watch = Stopwatch.StartNew();
    // With --fail an HTTP error gives a nonzero exit code, so Run throws instead of passing an
    // error page to unzip.
    Run("curl", "--silent", "--show-error", "--fail", "--output", zip, server.Url("modules/" + patch + ".zip"));
    Run("unzip", "-q", "-o", zip, "-d", Path.Combine(folder, patch));
    double seconds = watch.Elapsed.TotalSeconds;
    Verify(Path.Combine(folder, patch), "curl + unzip");
    return seconds;
}

void Verify(string folder, string side)
{
    foreach (var (name, content) in files)
    {
        byte[] extracted = File.ReadAllBytes(Path.Combine(folder, name));
        if (!extracted.AsSpan().SequenceEqual(content))
        {
            throw new InvalidOperationException(side + ": " + name + " is not the module's file.");
        }
    }
}

// The module's files: half of them random (packed content), half text-like (scripts and tables), together 64 MiB.
static List<(string Name, byte[] Content)> MakeModule(int count)
{
    // The fixed seed gives the same contents on each launch, so figures from separate launches
    // compare the same data.
    var random = new Random(1);
    var made = new List<(string, byte[])>(count);
    int size = (int)(PatchBytes / count);
    string[] words = ["fish", "path", "speed", "curve", "local", "function", "return", "end", "then", "value", "12.5", "0"];
    for (int i = 0; i < count; i++)
    {
        byte[] content = new byte[size];
        if (i % 2 == 0)
        {
            random.NextBytes(content);
        }
        else
        {
            int at = 0;
            while (at < size)
            {
                byte[] word = System.Text.Encoding.ASCII.GetBytes(words[random.Next(words.Length)] + (random.Next(8) == 0 ? "\n" : " "));
                // Cuts the last word to fit: with 3 bytes left, "speed " contributes "spe".
                int n = Math.Min(word.Length, size - at);
                word.AsSpan(0, n).CopyTo(content.AsSpan(at));
                at += n;
            }
        }
        made.Add(("res/part" + i.ToString(CultureInfo.InvariantCulture) + ".bin", content));
    }
    return made;
}

static void WriteZip(string path, List<(string Name, byte[] Content)> module)
{
    using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
    foreach (var (name, content) in module)
    {
        // Disposed at the end of each pass, because an archive in create mode allows just one open
        // entry at a time.
        using var stream = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
        stream.Write(content);
    }
}

static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

static void Run(string program, params string[] arguments)
{
    using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
    // Reads errors to the end before waiting; otherwise a child that filled the pipe would block
    // and never exit.
    string errors = process.StandardError.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException(program + " failed (" + process.ExitCode + "): " + errors);
    }
}

static bool Available(string program, string argument)
{
    try
    {
        using var process = Process.Start(new ProcessStartInfo(program, argument) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0;
    }
    catch (System.ComponentModel.Win32Exception)
    {
        // Process.Start throws this when the program can't be found, which here just means the
        // peer is absent.
        return false;
    }
}

internal sealed record OurRun(double Seconds, double Download, double Check, double Unzip, double FrameMedianMs, double FrameP99Ms);

internal sealed class RoutineHost : Behaviour
{
}
