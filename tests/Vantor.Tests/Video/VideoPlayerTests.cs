/*
 * Plays small generated videos and checks the order of the player's events, the frames shown and
 * its times. The constructor wires a VideoPlayer to a RawImage and subscribes handlers that write
 * event names to _events and the first pixel of each shown frame to _shown. A test makes its
 * input, often with Frames, sets Url, calls Play, and then steps the engine in RunUntil until the
 * lists hold what it waits for. Inputs that cannot be played go the same way and end in an error
 * event followed by "Stopped".
 */
using System.Diagnostics;
using System.IO.Compression;
using Vantor.Tests.Support;
using Vantor.UI;
using Vantor.Video;

namespace Vantor.Tests.VideoTests;

public sealed class VideoPlayerTests : EngineTest
{
    /// <summary>
    /// Entry i is the colour of frame i + 1. The colours all differ, so a single pixel tells which
    /// frame is on show.
    /// </summary>
    private static readonly Color32[] Colors =
    [
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 0, 255), new(0, 255, 255, 255),
    ];

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder, lists and player.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vantor-video").FullName;
    private readonly List<string> _events = [];
    /// <summary>
    /// Holds the first frame from ImageReady and later ones from TimeChanged, so in an undisturbed
    /// run it lists the frames in playing order.
    /// </summary>
    private readonly List<Color32> _shown = [];
    private readonly VideoPlayer _player;
    private readonly RawImage _image;

    /// <summary>
    /// The handlers are attached before any test sets Url or calls Play, so the earliest events are
    /// recorded too.
    /// </summary>
    public VideoPlayerTests()
    {
        _image = new SceneObject("image", typeof(RectTransform)).AddComponent<RawImage>();
        _player = new SceneObject("player").AddComponent<VideoPlayer>();
        _player.TargetImage = _image;
        _player.PathPrepared += path => _events.Add("PathPrepared " + Path.GetFileName(path));
        _player.Opening += () => _events.Add("Opening");
        _player.Prepared += (width, height) => _events.Add($"Prepared {width}x{height}");
        _player.ImageReady += texture =>
        {
            _events.Add("ImageReady");
            _shown.Add(((Texture2D)texture).GetPixel32(0, 0));
        };
        _player.Playing += () => _events.Add("Playing");
        _player.Paused += () => _events.Add("Paused");
        _player.Stopped += () => _events.Add("Stopped");
        // Reads the player's own texture at the moment the time changes, which ties the pixel to
        // the frame that the event announces.
        _player.TimeChanged += _ => _shown.Add(_player.Texture!.GetPixel32(0, 0));
        _player.EncounteredError += message => _events.Add("Error " + message);
    }

    /// <summary>
    /// ReadableFiles is static, so a refusal set by one test would reach later ones if it were not
    /// reset here. The player is destroyed before its folder is deleted, because it may still be
    /// reading from it.
    /// </summary>
    public override void Dispose()
    {
        Vantor.Networking.WebRequest.ReadableFiles = null;
        EngineObject.DestroyImmediate(_player.SceneObject);
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void AnImageSequenceFolderPlaysEveryFrameInOrderToItsEndWithItsEventsInOrder()
    {
        string video = Frames("folder", 10);
        var times = new List<long>();
        var positions = new List<float>();
        _player.TimeChanged += times.Add;
        _player.PositionChanged += positions.Add;

        _player.Url = video;
        _player.Play();
        RunUntil(() => _events.Contains("Stopped"));

        Assert.Equal(["PathPrepared folder", "Opening", "Prepared 4x2", "ImageReady", "Playing", "Stopped"], _events);
        Assert.Equal(Colors, _shown);
        // Five frames at 10 per second last 500 ms.
        Assert.Equal(500, _player.Length);
        // The frame at 0 ms arrives through ImageReady, so the first time reported is at least
        // 100. The fifth frame starts at 400, and times may repeat but not go back.
        Assert.True(times.SequenceEqual(times.Order()) && times[0] >= 100 && times[^1] >= 400, string.Join(",", times));
        // The last frame starts at 400 / 500 = 0.8 of the length.
        Assert.InRange(positions[^1], 0.8f, 1f);
        Assert.Same(_player.Texture, _image.Texture);
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void AZipSequenceLoopsUntilStoppedAndPausesAndResumes()
    {
        _player.Url = Frames("loop.zip", 20);
        _player.IsLooping = true;
        _player.Play();
        // Twelve frames are two full rounds of five and the start of a third, so the comparisons
        // below cover the jump from the last frame back to the first.
        RunUntil(() => _shown.Count >= 12);

        Assert.DoesNotContain("Stopped", _events);
        Assert.Equal(Colors, _shown.Take(5));
        Assert.Equal(Colors, _shown.Skip(5).Take(5));

        _player.Pause();
        Assert.True(_player.IsPaused);
        int shown = _shown.Count;
        // Ten steps of 0.05 s would show about ten more frames at 20 per second if the pause did
        // not hold.
        Driver.Run(10, 0.05f);
        Assert.Equal(shown, _shown.Count);

        _player.Play();
        Assert.True(_player.IsPlaying);
        _player.Stop();
        // The four skipped events are those of preparing. Looping adds no "Stopped" or "Playing"
        // of its own, and resuming does not prepare again.
        Assert.Equal(["Playing", "Paused", "Playing", "Stopped"], _events.Skip(4));
    }

    [Fact]
    public void SettingThePositionGoesToThatFrame()
    {
        _player.Url = Frames("seek", 10);
        _player.Play();
        RunUntil(() => _events.Contains("Playing"));

        // 0.6 of 500 ms is 300 ms, where the frame with index 3 begins. The next colour recorded
        // must be that one, with no frame in between.
        _player.Position = 0.6f;
        RunUntil(() => _shown.Count >= 2);

        Assert.Equal(Colors[3], _shown[1]);
        // Dividing and multiplying by 100 drops the time spent within the frame, so 300 to 399 all
        // pass.
        Assert.Equal(300, _player.Time / 100 * 100);
    }

    /// <summary>
    /// The first value names both the case and its file or folder; the second is a piece of the
    /// expected error text. Without ffmpeg the text file fails for another reason, so that
    /// expectation depends on the machine.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "missing", "no such file or folder" },
        { "empty folder", "no numbered PNG frames" },
        { "bad description", "video.json must be a JSON object" },
        { "frame of another size", "not 4x2 like the first" },
        { "damaged frame", "cannot be decoded" },
        { "not a video.txt", Ffmpeg.IsAvailable ? "ffprobe cannot read it" : "needs ffmpeg" },
        { "malformed file address", "Invalid URI" },
        { "outside the readable folders", "outside the folders this program may use" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void WhatCannotBePlayedIsReportedThroughTheEventsNeverThrown(string name, string reason)
    {
        string path = Path.Combine(_folder, name);
        // "missing" has no branch here: its path is simply never created.
        switch (name)
        {
            case "empty folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "readme.txt"), "no frames");
                break;
            case "bad description":
                path = Frames(name, 10);
                File.WriteAllText(Path.Combine(path, ImageSequenceSource.DescriptionName), "{ \"frameRate\": -1 }");
                break;
            case "frame of another size":
                path = Frames(name, 10);
                // The name differs from those Frames writes, so this 8x8 picture joins the five
                // 4x2 frames instead of replacing one.
                File.WriteAllBytes(Path.Combine(path, "0003.png"), new Texture2D(8, 8).EncodeToPng());
                break;
            case "damaged frame":
                path = Frames(name, 10);
                // The data starts like a PNG file and then breaks off, so the fault shows up in
                // decoding and not in finding the frame.
                File.WriteAllBytes(Path.Combine(path, "0002.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
                break;
            case "not a video.txt":
                File.WriteAllText(path, "just text");
                break;
            case "malformed file address":
                path = "file://[";
                break;
            case "outside the readable folders":
                // The frames themselves are playable, so the refusal by ReadableFiles is the sole
                // reason to fail.
                path = Frames(name, 10);
                Vantor.Networking.WebRequest.ReadableFiles = _ => false;
                break;
        }

        _player.Url = path;
        _player.Play();
        // A failed start also ends in "Stopped", which makes this wait work for all cases. An
        // exception from Play or from a step would fail the test here.
        RunUntil(() => _events.Contains("Stopped"));

        Assert.Contains(_events, e => e.StartsWith("Error ", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        Assert.Equal("Stopped", _events[^1]);
        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Warning && e.Message.Contains("VideoPlayer: cannot play", StringComparison.Ordinal));
        Assert.False(_player.IsPlaying);
    }

    [FfmpegFact]
    public void AVideoFileIsDecodedThroughFfmpeg()
    {
        string video = Path.Combine(_folder, "clip.mp4");
        // ffmpeg generates the clip itself: plain red, 10 frames per second for 0.6 s, about 6
        // frames.
        using (var make = Process.Start("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", "color=c=red:s=32x24:r=10:d=0.6", "-pix_fmt", "yuv420p", video])!)
        {
            make.WaitForExit();
            Assert.Equal(0, make.ExitCode);
        }

        _player.Url = video;
        _player.Play();
        RunUntil(() => _events.Contains("Stopped"));

        Assert.Equal(["PathPrepared clip.mp4", "Opening", "Prepared 32x24", "ImageReady", "Playing", "Stopped"], _events);
        // One frame more or less than six is accepted, and the red is compared loosely below
        // because the video encoding does not keep colours exactly.
        Assert.InRange(_shown.Count, 5, 7);
        Assert.True(_shown[0].R > 200 && _shown[0].G < 60, _shown[0].ToString());
    }

    // Frames 0.05 s long until the condition holds; the decoder works on its own thread, so this waits real time
    // (bounded) without sleeping.
    private void RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out: " + string.Join(", ", _events));
            // A step is half a frame at 10 per second and one frame at 20, so it does not jump
            // over frames.
            Driver.Step(0.05f);
            Thread.Yield();
        }
    }

    // Five 4x2 frames of the colours above at 10 frames per second, as a folder or (".zip") an archive.
    private string Frames(string name, double frameRate)
    {
        // For an archive the frames are first written to a folder without the ending: "loop.zip"
        // is packed from "loop".
        string folder = Path.Combine(_folder, name.EndsWith(".zip", StringComparison.Ordinal) ? name[..^4] : name);
        Directory.CreateDirectory(folder);
        for (int i = 0; i < Colors.Length; i++)
        {
            var frame = new Texture2D(4, 2);
            frame.Fill(Colors[i]);
            File.WriteAllBytes(Path.Combine(folder, $"frame_{i + 1:D4}.png"), frame.EncodeToPng());
        }

        File.WriteAllText(Path.Combine(folder, ImageSequenceSource.DescriptionName), $"{{ \"frameRate\": {frameRate} }}");
        if (!name.EndsWith(".zip", StringComparison.Ordinal))
        {
            return folder;
        }

        string zip = Path.Combine(_folder, name);
        // The folder's own name is not put into the archive, so the frames and the description lie
        // at its root.
        ZipFile.CreateFromDirectory(folder, zip);
        return zip;
    }
}
