/*
 * Tests the video layer that shows a player's picture inside a UI container: fitting, listeners,
 * pausing, missing references and delayed resizing. Videos are folders of generated PNG frames,
 * and the host's driver advances game time by hand. Resizing happens some time after OnSizeChanged
 * and preparation can take several frames, so the tests step the host or use RunUntil before they
 * check the result.
 */
using System.Diagnostics;
using System.Numerics;
using Vantor;
using Vantor.UI;
using Vantor.Video;

namespace Framework.Tests.launcher;

public sealed class VideoPlayerLayerTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-video").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Without stretch the smaller of the two scale factors is used: for 1920x1080 in 1000x1000
    /// that is 1000/1920, giving 1000 by 562.5. A small video is enlarged, as 64x36 fills 640x360.
    /// A video size of 0 means that nothing is played, and the container's size is used.
    /// </summary>
    public static TheoryData<float, float, int, int, bool, float, float> Fits => new()
    {
        // container, video size, stretch → fitted size
        { 1000, 1000, 1920, 1080, false, 1000, 562.5f },
        { 1000, 1000, 1920, 1080, true, 1000, 1000 },
        { 800, 600, 300, 600, false, 300, 600 },
        { 640, 360, 64, 36, false, 640, 360 },
        { 500, 400, 0, 0, false, 500, 400 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void ThePictureIsFittedIntoTheContainerOrStretchedOverIt(float width, float height, int videoWidth, int videoHeight,
        bool stretch, float fittedWidth, float fittedHeight)
    {
        var layer = VideoPlayerLayer.CreatePlayer(Container(width, height), stretch);
        if (videoWidth > 0)
        {
            layer.Play(Frames(videoWidth, videoHeight));
            // The picture's size is known only once the player is prepared, so FittedSize is not
            // read before that.
            RunUntil(() => layer.mediaPlayer!.IsPrepared);
        }

        Assert.Equal(new Vector2(fittedWidth, fittedHeight), layer.FittedSize());
        // FittedSize only calculates. The canvas keeps the container's size until a size change
        // has been requested and its delay has passed.
        Assert.Equal(new Vector2(width, height), layer.mediaCanvas!.SizeDelta);

        layer.OnSizeChanged();
        // Too short a step for the delayed resize to run, so the canvas must still be unchanged;
        // the two normal steps afterwards are enough.
        _host.Driver.Step(0.0005f);
        Assert.Equal(new Vector2(width, height), layer.mediaCanvas.SizeDelta);
        _host.Step();
        _host.Step();
        Assert.Equal(new Vector2(fittedWidth, fittedHeight), layer.mediaCanvas.SizeDelta);
        Assert.Equal(Vector3.Zero, layer.mediaCanvas.LocalPosition);
    }

    [Fact]
    public void CreatePlayerPutsTheImageAndThePlayerInTheContainer()
    {
        var container = Container(400, 300);

        var layer = VideoPlayerLayer.CreatePlayer(container, false);

        // The image comes before the player among the container's children, and the layer itself
        // sits on the image's object.
        Assert.Equal(["videoImg", "mediaPlayer"], Enumerable.Range(0, container.ChildCount).Select(i => container.GetChild(i).SceneObject.Name));
        Assert.Same(layer.SceneObject.GetComponent<RawImage>(), layer.mediaPlayer!.TargetImage);
        Assert.False(layer.mediaPlayer.AutoPlay);
        Assert.Same(container, layer.parentTrans);
    }

    /// <summary>
    /// There is one listener per kind. The second playing listener replaces the first, and null
    /// leaves the second in place rather than clearing it.
    /// </summary>
    [Fact]
    public void ASecondListenerOfAKindReplacesTheFirstNoneKeepsItAndTheLayersEndRemovesThem()
    {
        var layer = VideoPlayerLayer.CreatePlayer(Container(100, 100), false);
        var calls = new List<string>();
        Action first = () => calls.Add("first");
        Action second = () => calls.Add("second");

        layer.AddPlayingEvent(first);
        layer.AddPlayingEvent(second);
        layer.AddPlayingEvent(null);
        layer.AddPausedEvent(() => calls.Add("paused"));
        layer.Play(Frames(4, 2));
        RunUntil(() => calls.Contains("second"));
        layer.Pause = true;

        Assert.Equal(["second", "paused"], calls);
        Assert.Same(second, layer.AddPlaying);
        Assert.True(layer.Pause);

        var player = layer.mediaPlayer!;
        // Destroys only the layer component, so the player lives on. Playing and pausing it
        // directly then shows that the layer has taken its listeners off.
        EngineObject.DestroyImmediate(layer);
        player.Play();
        player.Pause();
        Assert.Equal(["second", "paused"], calls);
    }

    [Fact]
    public void PauseReadsFalseAfterPlayAndPlayingAgainStopsFirst()
    {
        var layer = VideoPlayerLayer.CreatePlayer(Container(100, 100), false);
        string video = Frames(4, 2);

        // Pause reads true before anything is played and turns false as soon as Play is called,
        // without a frame in between.
        Assert.True(layer.Pause);
        layer.Play(video);
        Assert.False(layer.Pause);
        layer.Pause = true;
        Assert.True(layer.Pause);
        layer.Pause = false;
        Assert.False(layer.Pause);
        // Playing while already playing logs a warning and stops the current video first. An empty
        // address is enough to trigger that, and Pause still reads false afterwards.
        layer.Play("");

        Assert.True(_host.Log.Contains("[VideoPlayerLayer] mediaPlayer is playing, now stop it!", EngineLogType.Warning));
        Assert.True(_host.Log.Contains("[VideoPlayerLayer] mediaPlayer play video url:" + video, EngineLogType.Log));
        Assert.False(layer.Pause);
    }

    [Fact]
    public void AMissingReferenceIsNamedAndTheOperationDoesNothing()
    {
        var layer = VideoPlayerLayer.CreatePlayer(Container(100, 100), false);
        // With the canvas missing, SetVolume must change nothing, so the volume is still 100 and
        // not 30.
        layer.mediaCanvas = null;

        layer.SetVolume(30);
        layer.Play("x");

        Assert.True(_host.Log.Contains("[VideoPlayerLayer] mediaCanvas is NULL", EngineLogType.Warning));
        Assert.Equal(100, layer.mediaPlayer!.Volume);
        // The canvas is still null here, so this also shows that a missing player is named when
        // both references are gone.
        layer.mediaPlayer = null;
        layer.SetPosition(0.5f);
        Assert.True(_host.Log.Contains("[VideoPlayerLayer] mediaPlayer is NULL", EngineLogType.Warning));
    }

    [Fact]
    public void ASizeChangeAfterTheLayerIsDestroyedDoesNothingAndOneSurvivesAGlobalTimerReset()
    {
        var layer = VideoPlayerLayer.CreatePlayer(Container(200, 100), true);
        // A size of 1x1 acts as a marker: the canvas can only return to 200x100 if the delayed
        // resize really runs.
        layer.mediaCanvas!.SizeDelta = new Vector2(1, 1);
        layer.OnSizeChanged();
        // Resets the global timer between the request and its execution; the pending resize must
        // still happen.
        Timer.ReaseGlobalTime();
        _host.Step(3);
        Assert.Equal(new Vector2(200, 100), layer.mediaCanvas.SizeDelta);

        layer.mediaCanvas.SizeDelta = new Vector2(1, 1);
        layer.OnSizeChanged();
        // The object goes away while a resize is pending. The canvas must keep the 1x1 marker, and
        // nothing may be logged as an error or exception.
        EngineObject.Destroy(layer.SceneObject);
        _host.Step(3);
        Assert.Equal(new Vector2(1, 1), layer.mediaCanvas.SizeDelta);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }

    private RectTransform Container(float width, float height)
    {
        // Creating the object with a RectTransform type makes its Transform one, which the cast
        // relies on.
        var container = (RectTransform)new SceneObject("container", typeof(RectTransform)).Transform;
        container.SizeDelta = new Vector2(width, height);
        return container;
    }

    /// <summary>
    /// Writes three equal-sized frames, 001.png to 003.png, into a folder named after the size and
    /// returns the folder's path, which is played as the video. Asking for the same size again
    /// reuses the folder.
    /// </summary>
    private string Frames(int width, int height)
    {
        string folder = Path.Combine(_folder, $"{width}x{height}");
        Directory.CreateDirectory(folder);
        for (int i = 1; i <= 3; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, $"{i:D3}.png"), new Texture2D(width, height).EncodeToPng());
        }

        return folder;
    }

    /// <summary>
    /// Steps the host until the condition holds, checking it before the first step. The limit of 20
    /// seconds is real time, not game time, so a condition that never comes true fails with the log
    /// instead of hanging. Yielding gives other threads a chance to run between steps.
    /// </summary>
    private void RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out\n" + string.Join("\n", _host.Log.Entries.Select(e => e.Message)));
            _host.Driver.Step(0.02f);
            Thread.Yield();
        }
    }
}
