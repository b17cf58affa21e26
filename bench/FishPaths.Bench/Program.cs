using System.Globalization;
using System.Numerics;
using Vantor;
using Vantor.Tweening;

// 2,000 fish on path runtimes next to a plain loop that moves the same fish along the same Catmull-Rom curves, in
// one headless engine, frames stepped by 1/60 s and paced at 60 a second as the program runs them. Rounds
// alternate between the two sides; each round builds its fish, runs three seconds of warm-up, then measures the frames.
// Printed: mean and p99 frame time of each side (the median round), the ratios, and the bytes allocated per frame;
// then the runtime once more on paths with a stay and an animation event each, for its allocations. With the
// environment variable FISH_BENCH_SPIKES set, each round also prints its twelve slowest frames (index:ms).
const int FishCount = 2000;

// Three seconds before measuring: long enough for the runtime's tiered compilation to settle.
const int WarmUpFrames = 180;
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;

string folder = Directory.CreateTempSubdirectory("fishpaths-bench").FullName;
EngineLog.WriteToStandardOutput = false;
using var driver = FrameDriver.Start(new EngineSettings
{
    Platform = PlatformProfile.Android,
    DataPath = folder + "/data",
    PersistentDataPath = folder + "/persistent",
    StreamingAssetsPath = folder + "/streaming",
    TemporaryCachePath = folder + "/cache",
});
Tweens.Init(FishCount * 8, FishCount, TweenLogBehaviour.ErrorsOnly);
EnvHelper.GameName = BenchPaths.Game;
var paths = BenchPaths.Write(folder + "/streaming");
if (!ResourceLoader.Init())
{
    Console.Error.WriteLine("FishPaths.Bench: the bench's paths cannot be read");
    return 1;
}

var random = new Random(11);
var offsets = new Vector3[FishCount];
float[] starts = new float[FishCount];
for (int i = 0; i < FishCount; i++)
{
    offsets[i] = new Vector3((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1), 0f);
    starts[i] = (float)random.NextDouble() * BenchPaths.LatestStart;
}

var runtimeRounds = new List<FrameFigures>();
var plainRounds = new List<FrameFigures>();
for (int round = 0; round < rounds; round++)
{
    runtimeRounds.Add(Run(() => Runtimes(stays: false), frames));
    plainRounds.Add(Run(Plain, frames));
}

var withStays = Run(() => Runtimes(stays: true), frames);
var runtime = FrameFigures.Median(runtimeRounds);
var plain = FrameFigures.Median(plainRounds);
Console.WriteLine(Text($"fish: {FishCount}, frames per round: {frames}, rounds: {rounds}, paced at 60 frames a second"));
Console.WriteLine(Text($"path runtimes: mean {runtime.Mean:F3} ms, p99 {runtime.P99:F3} ms, {runtime.BytesPerFrame:F1} bytes per frame, {runtime.Collections} collections"));
Console.WriteLine(Text($"plain loop:    mean {plain.Mean:F3} ms, p99 {plain.P99:F3} ms, {plain.BytesPerFrame:F1} bytes per frame, {plain.Collections} collections"));
Console.WriteLine(Text($"ratio runtimes/plain: mean {runtime.Mean / plain.Mean:F3}, p99 {runtime.P99 / plain.P99:F3} (goal <= 1.5)"));
Console.WriteLine(Text($"runtimes with a stay and an animation event per path: mean {withStays.Mean:F3} ms, p99 {withStays.P99:F3} ms, {withStays.BytesPerFrame:F1} bytes per frame, {withStays.Collections} collections"));
driver.Dispose();
Directory.Delete(folder, recursive: true);
return 0;

SceneObject Runtimes(bool stays)
{
    var school = new SceneObject("school");
    for (int i = 0; i < FishCount; i++)
    {
        var root = Fish(school, i);
        var fish = FishingRuntime.Create(root, BenchPaths.Name(i % BenchPaths.Count, stays), false, offsets[i])
            ?? throw new InvalidOperationException("no runtime for fish " + i);
        fish.SetDuration(starts[i]);
    }

    return school;
}

SceneObject Plain()
{
    var school = new SceneObject("school");
    var roots = new Transform[FishCount];
    for (int i = 0; i < FishCount; i++)
    {
        roots[i] = Fish(school, i).Transform;
    }

    school.AddComponent<PlainSwimmers>().Setup(paths, roots, offsets, starts);
    return school;
}

static SceneObject Fish(SceneObject school, int index)
{
    var root = new SceneObject("fish" + index.ToString(CultureInfo.InvariantCulture));
    root.Transform.SetParent(school.Transform, worldPositionStays: false);
    new SceneObject("FishView").Transform.SetParent(root.Transform, worldPositionStays: false);
    return root;
}

FrameFigures Run(Func<SceneObject> build, int count)
{
    var school = build();
    const float step = 1f / 60f;
    driver.Run(WarmUpFrames, step);
    double[] times = new double[count];
    var figures = PacedFrames.Measure(count, () => driver.Step(step), times);
    if (Environment.GetEnvironmentVariable("FISH_BENCH_SPIKES") is not null)
    {
        var worst = times.Select((t, i) => (t, i)).OrderByDescending(x => x.t).Take(12);
        Console.WriteLine(string.Join(" ", worst.Select(x => Text($"{x.i}:{x.t:F1}"))));
    }

    EngineObject.DestroyImmediate(school);
    Tweens.KillAll();
    driver.Run(2, step);
    return figures;
}

static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
