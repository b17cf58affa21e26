using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orvane.App;
using Vantor;

// Launch to the game phase: the time from starting a process to the engine log line "qrx.main: game phase of
// quon", for the program as scripts/run.sh runs it (published ahead of time compiled into out/program, a window
// on a virtual screen that the bench starts), for the build's program (compiled at run time), and headless (the
// program's own start-up code and frame loop without a window, in this bench's process), next to an empty .NET
// program started the same way, in alternating runs so that machine load hits them alike. Each run starts a fresh
// process with a fresh data folder; the figures are medians over the runs, with the milestones on the way.
const string GamePhaseLine = "qrx.main: game phase of quon";
const string EmptyLine = "ready";

if (args.Length > 0 && args[0] == "empty")
{
    Console.WriteLine(EmptyLine);
    return 0;
}

if (args.Length == 3 && args[0] == "headless")
{
    return HeadlessRun.Run(args[1], args[2], GamePhaseLine);
}

int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
// Further program folders (another build, an older release) are measured beside the others, under Xvfb.
string[] others = args.Length > 1 ? args[1..] : [];
string self = typeof(HeadlessRun).Assembly.Location;
string programFolder = Path.GetDirectoryName(self)!;
string repository = Path.GetFullPath(Path.Combine(programFolder, "..", "..", "..", "..", ".."));
string configuration = new DirectoryInfo(programFolder).Parent!.Name;
string appFolder = Path.Combine(repository, "src", "App", "bin", configuration, new DirectoryInfo(programFolder).Name);
string content = Path.Combine(appFolder, AppRunner.ContentFolderName);
string published = Path.Combine(repository, "out", "program");
if (!File.Exists(Path.Combine(content, UnusedInVesk.StartupScriptFile.FileName)))
{
    Console.Error.WriteLine("Launch.Bench: build the program first (dotnet build -c " + configuration + "): no content at " + content);
    return 1;
}

if (!File.Exists(Path.Combine(published, "Orvane.dll")))
{
    Console.Error.WriteLine("Launch.Bench: publish the program first (bash scripts/publish.sh): no program at " + published);
    return 1;
}

string configurationArgument = "AppConfig:" + Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"game\":\"quon\"}"));
using var screen = VirtualScreen.Start();
if (screen == null)
{
    Console.Error.WriteLine("Launch.Bench: cannot start a virtual screen (Xvfb)");
    return 1;
}

var sides = new (string Name, Func<string, string[]> Arguments, string Line, string? Display)[]
{
    ("empty program", _ => ["dotnet", self, "empty"], EmptyLine, null),
    ("headless", data => ["dotnet", self, "headless", content, data], GamePhaseLine, null),
    ("build, Xvfb", data => Windowed(appFolder, data), GamePhaseLine, screen.Display),
    ("run.sh, Xvfb", data => Windowed(published, data), GamePhaseLine, screen.Display),
};
sides = [.. sides, .. others.Select(folder => (Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)) + ", Xvfb",
    (Func<string, string[]>)(data => Windowed(folder, data)), GamePhaseLine, (string?)screen.Display))];

var results = sides.Select(_ => new List<Dictionary<string, double>>()).ToArray();
// Runs that ended before the game phase (a crash, say) are counted and shown, and left out of the medians.
var failures = sides.Select(_ => new List<string>()).ToArray();
for (int run = 0; run < runs + 1; run++)
{
    for (int side = 0; side < sides.Length; side++)
    {
        string data = Directory.CreateTempSubdirectory("launch-bench").FullName;
        try
        {
            var milestones = Launch.Measure(sides[side].Arguments(data), sides[side].Line, sides[side].Display, out string failure);
            if (milestones == null)
            {
                failures[side].Add(failure);
            }
            else if (run > 0)
            {
                results[side].Add(milestones);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

Console.WriteLine($"Launch to the game phase, median of {runs} runs (ms from process start; CPU: of all the process's threads until then)");
Console.WriteLine();
double reference = Median(results[0], Launch.End);
for (int side = 0; side < sides.Length; side++)
{
    double total = Median(results[side], Launch.End);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-14} {1,7:F0} ms{2}, CPU {3:F0} ms", sides[side].Name, total,
        side == 0 ? "" : string.Format(CultureInfo.InvariantCulture, "   ({0:F0} ms over the empty program)", total - reference),
        Median([.. results[side].Where(r => r.ContainsKey(Launch.Cpu))], Launch.Cpu)));
    if (failures[side].Count > 0)
    {
        Console.WriteLine($"    {failures[side].Count} run(s) ended before the game phase; the first: {failures[side][0]}");
    }

    foreach (string milestone in Launch.Milestones)
    {
        var seen = results[side].Where(r => r.ContainsKey(milestone)).ToList();
        if (seen.Count == results[side].Count && side > 0)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0,7:F0} ms  {1}", Median(seen, milestone), milestone));
        }
    }
}

double windowed = Median(results[3], Launch.End);
Console.WriteLine();
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Goal: at most 400 ms for the program as run.sh runs it; {0:F0} ms ({1})",
    windowed, windowed <= 400 ? "met" : "missed"));
return 0;

// The program's own launcher (the app host), as run.sh starts it: a self-contained build runs only through it.
string[] Windowed(string folder, string data) =>
[
    Path.Combine(folder, "Orvane"), "--data", data, "--log-level", "All", "--frames", "600", "--platform", "Android", configurationArgument,
];

static double Median(List<Dictionary<string, double>> runs, string milestone)
{
    double[] values = runs.Select(r => r[milestone]).Order().ToArray();
    return values.Length == 0 ? double.NaN : values[values.Length / 2];
}

/// <summary>One launch: the time of each milestone line on the child's output, counted from just before its start.</summary>
internal static class Launch
{
    public const string End = "game phase";

    public const string Cpu = "cpu";

    /// <summary>Lines on the way to the game phase, in the order they come.</summary>
    public static readonly string[] Milestones =
    [
        "Orvane: data folder",
        "jsonStr:",
        "launch: start-up script",
        "updater.script.main: updating",
        "使用默认rootpath:",
        "qrx.main: game phase",
    ];

    /// <summary>The milestones of one run, or null with what went wrong when the run ended before the end line.</summary>
    public static Dictionary<string, double>? Measure(string[] arguments, string endLine, string? display, out string failure)
    {
        var start = new ProcessStartInfo(arguments[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments[1..])
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment.Remove("DISPLAY");
        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
        }

        var times = new Dictionary<string, double>();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            lock (errors)
            {
                errors.AppendLine(line);
            }

            double now = clock.Elapsed.TotalMilliseconds;
            foreach (string milestone in Milestones)
            {
                if (line.Contains(milestone, StringComparison.Ordinal))
                {
                    times.TryAdd(milestone, now);
                }
            }

            if (line.Contains(endLine, StringComparison.Ordinal))
            {
                times[End] = now;
                // The CPU time of all its threads so far: machine load stretches it far less than the wall time.
                try
                {
                    process.Refresh();
                    times[Cpu] = process.TotalProcessorTime.TotalMilliseconds;
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                    // Already gone (the empty program): its CPU time is not known.
                }

                break;
            }
        }

        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        if (!times.ContainsKey(End))
        {
            failure = "exit " + process.ExitCode + ", " + string.Join(' ', arguments) + Environment.NewLine + errors;
            return null;
        }

        failure = "";
        return times;
    }
}

/// <summary>
/// The program's start-up without a window: its engine settings and start scene, frames paced at 60 a second on
/// the real clock, until the engine logs the game phase, which it prints.
/// </summary>
internal static class HeadlessRun
{
    public static int Run(string content, string dataPath, string gamePhaseLine)
    {
        var options = new LaunchOptions
        {
            Platform = PlatformProfile.Android,
            DataFolder = dataPath,
            LaunchArguments = ["AppConfig:" + Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"game\":\"quon\"}"))],
        };
        var data = DataFolder.Prepare(options.DataFolder, out string error);
        if (data == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        bool reached = false;
        EngineLog.WriteToStandardOutput = false;
        EngineLog.MessageReceivedThreaded += (message, _, _) =>
        {
            if (message.StartsWith(gamePhaseLine, StringComparison.Ordinal))
            {
                Console.WriteLine(message);
                reached = true;
            }
        };
        var engine = Engine.Start(AppRunner.Settings(options, data, data.PlayerDataPath) with { StreamingAssetsPath = content });
        AppRunner.Begin(engine, options);
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (!reached && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            engine.RunFrame();
            next += 1.0 / 60;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        engine.Shutdown();
        return reached ? 0 : 1;
    }
}

/// <summary>
/// A virtual screen (Xvfb) for the windowed runs, on a display number of its own; stopped when disposed. It does not
/// reset when its last client leaves (as a desktop's server, which always has clients, never does): otherwise each
/// run would meet the reset after the one before it, at a cost that depends on the order of the runs.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public string Display { get; }

    public static VirtualScreen? Start()
    {
        for (int number = 150; number < 200; number++)
        {
            if (File.Exists("/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture)))
            {
                continue;
            }

            Process server;
            try
            {
                server = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -noreset -nolisten tcp -screen 0 1280x720x24")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                })!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }

            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited)
            {
                if (File.Exists("/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture)))
                {
                    return new VirtualScreen(server, ":" + number.ToString(CultureInfo.InvariantCulture));
                }

                Thread.Sleep(10);
            }

            server.Dispose();
        }

        return null;
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server.Dispose();
    }
}
