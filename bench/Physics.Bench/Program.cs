using System.Globalization;
using System.Numerics;
using Vantor;

// 2,000 moving sphere and box colliders, 1,000 rays and the overlap pass every frame, two ways in one headless
// engine, frames of 1/60 s (one fixed step each) paced at 60 a second as the program runs them:
//  engine: the physics layer: its contact pass in the fixed step, then Physics.Raycast for each ray;
//  plain:  a loop that works out every collider's shape from its transform, tests every pair for overlap and
//          every ray against every collider.
// Both move the same colliders the same way first; every round replays the same motion. Rounds alternate between
// the two sides; a first round of each is not counted (compilation, and the physics layer's contact pool and tables
// growing to the scene's peak, whose bytes are printed). Printed: mean and p99 frame time of each (the median
// round), the ratio, the bytes allocated per frame, and what each side found.
const int ColliderCount = 2000;
const int RayCount = 1000;
const int WarmUpFrames = 120;
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;

EngineLog.WriteToStandardOutput = false;
using var driver = FrameDriver.Start();
Time.FixedDeltaTime = 1f / 60f;
var world = MovingWorld.Create(ColliderCount, RayCount, seed: 5);
var plain = new PlainPhysics(world);

var engineRounds = new List<FrameFigures>();
var plainRounds = new List<FrameFigures>();
var engineFound = (Hits: 0L, Touching: 0L);
var plainFound = (Hits: 0L, Touching: 0L);
var engineWarmUp = Run(EngineFrame, frames, ref engineFound, engine: true);
Run(plain.Frame, frames, ref plainFound, engine: false);
engineFound = plainFound = (0, 0);
for (int round = 0; round < rounds; round++)
{
    engineRounds.Add(Run(EngineFrame, frames, ref engineFound, engine: true));
    plainRounds.Add(Run(plain.Frame, frames, ref plainFound, engine: false));
}

var measured = FrameFigures.Median(engineRounds);
var reference = FrameFigures.Median(plainRounds);
Console.WriteLine(Text($"colliders: {ColliderCount} ({ColliderCount / 2} spheres, {ColliderCount / 2} boxes), rays per frame: {RayCount}, frames per round: {frames}, counted rounds: {rounds}, paced at 60 frames a second"));
Console.WriteLine(Text($"physics layer: mean {measured.Mean:F3} ms, p99 {measured.P99:F3} ms, {measured.BytesPerFrame:F1} bytes per frame, {measured.Collections} collections"));
Console.WriteLine(Text($"physics layer's uncounted first round: {engineWarmUp.BytesPerFrame * frames:F0} bytes allocated"));
Console.WriteLine(Text($"plain loop:    mean {reference.Mean:F3} ms, p99 {reference.P99:F3} ms"));
Console.WriteLine(Text($"ratio plain/physics layer: mean {reference.Mean / measured.Mean:F2}, p99 {reference.P99 / measured.P99:F2} (goal >= 5); allocation per frame goal 0: {(measured.BytesPerFrame == 0 ? "met" : "missed")}"));
Console.WriteLine(Text($"found over the counted rounds: physics layer {engineFound.Hits} ray hits, {engineFound.Touching} touching pairs; plain loop {plainFound.Hits} ray hits, {plainFound.Touching} touching pairs"));
return 0;

// One frame of the physics layer: the fixed step's contact pass runs inside the engine frame, then the rays.
(int Hits, int Touching) EngineFrame()
{
    driver.Step(1f / 60f);
    int hits = 0;
    for (int i = 0; i < world.RayOrigins.Length; i++)
    {
        if (Physics.Raycast(world.RayOrigins[i], world.RayDirections[i], out _, MovingWorld.RayLength))
        {
            hits++;
        }
    }

    return (hits, world.Touching);
}

FrameFigures Run(Func<(int Hits, int Touching)> frame, int count, ref (long Hits, long Touching) found, bool engine)
{
    world.Reset();
    world.SetPhysics(engine);
    for (int i = 0; i < WarmUpFrames; i++)
    {
        world.Move(1f / 60f);
        frame();
    }

    long hits = 0;
    long touching = 0;
    var figures = PacedFrames.Measure(count, () =>
    {
        world.Move(1f / 60f);
        var (frameHits, frameTouching) = frame();
        hits += frameHits;
        touching += frameTouching;
    });
    found.Hits += hits;
    found.Touching += touching;
    return figures;
}

static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
