using System.Globalization;
using System.Numerics;
using Vantor;
using Vantor.UI;
using Vantor.Video;

/// <summary>
/// A video player shown in a UI container as an image layer: "videoImg" with a raw image fills the container, and
/// the player on "mediaPlayer" beside it draws into it. The layer keeps one listener per player event (a new one
/// replaces the last), fits the picture to the container (or stretches it), and lets its listeners go when it is
/// destroyed. Main thread only.
/// </summary>
public class VideoPlayerLayer : Behaviour
{
    public VideoPlayer? mediaPlayer;
    public RectTransform? mediaCanvas;
    public Transform? parentTrans;
    public bool stretch;

    public Action<string>? AddPathPrepared;
    public Action? AddOpening;
    public Action<float>? AddBuffering;
    public Action<Texture>? AddImageReady;
    public Action<int, int>? AddPrepared;
    public Action? AddPlaying;
    public Action? AddPaused;
    public Action? AddStopped;
    public Action<long>? AddTimeChanged;
    public Action<float>? AddPositionChanged;

    private const float SizeChangeDelay = 0.001f;

    private static readonly Timer.Callback s_applySize = static target =>
    {
        if (target is VideoPlayerLayer layer && IsAlive(layer))
        {
            layer.ApplyFittedSize();
        }
    };

    /// <summary>Pauses (true) or plays (false); reads true while the player is not playing.</summary>
    public bool Pause
    {
        get => !Check() || !mediaPlayer!.IsPlaying;
        set
        {
            if (!Check())
            {
                return;
            }

            if (value)
            {
                mediaPlayer!.Pause();
            }
            else
            {
                mediaPlayer!.Play();
            }
        }
    }

    /// <summary>The player's loop flag.</summary>
    public bool Loop
    {
        get => mediaPlayer != null && mediaPlayer.IsLooping;
        set
        {
            if (mediaPlayer != null)
            {
                mediaPlayer.IsLooping = value;
            }
        }
    }

    /// <summary>Builds the layer in <paramref name="container"/>: the image, the player drawing into it, and the layer.</summary>
    public static VideoPlayerLayer CreatePlayer(RectTransform container, bool stretch)
    {
        ArgumentNullException.ThrowIfNull(container);
        var image = new SceneObject("videoImg", typeof(RectTransform));
        var raw = image.AddComponent<RawImage>();
        var imageRect = (RectTransform)image.Transform;
        imageRect.SizeDelta = new Vector2(container.Rect.Width, container.Rect.Height);
        imageRect.LocalPosition = Vector3.Zero;
        imageRect.SetParent(container, false);

        var playerObject = new SceneObject("mediaPlayer");
        var player = playerObject.AddComponent<VideoPlayer>();
        player.TargetImage = raw;
        playerObject.Transform.SetParent(container, false);
        player.AutoPlay = false;

        var layer = image.AddComponent<VideoPlayerLayer>();
        layer.mediaPlayer = player;
        layer.mediaCanvas = imageRect;
        layer.parentTrans = container;
        layer.stretch = stretch;
        return layer;
    }

    /// <summary>Plays <paramref name="path"/> (an empty path replays the current one); a playing video is stopped first.</summary>
    public void Play(string path)
    {
        if (!Check())
        {
            return;
        }

        if (mediaPlayer!.IsPlaying)
        {
            EngineLog.LogWarning("[VideoPlayerLayer] mediaPlayer is playing, now stop it!");
            mediaPlayer.Stop();
        }

        if (!string.IsNullOrEmpty(path))
        {
            mediaPlayer.Url = path;
            EngineLog.Log("[VideoPlayerLayer] mediaPlayer play video url:" + path);
        }

        mediaPlayer.Play();
    }

    public void SetPosition(float Position)
    {
        if (!Check())
        {
            return;
        }

        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "[VideoPlayerLayer] SetPosition from {0} to {1}", mediaPlayer!.Position, Position));
        mediaPlayer.Position = Position;
    }

    public void SetVolume(int nVolume)
    {
        if (!Check())
        {
            return;
        }

        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "[VideoPlayerLayer] SetVolume from {0} to {1}", mediaPlayer!.Volume, nVolume));
        mediaPlayer.Volume = nVolume;
    }

    /// <summary>Fits the picture to the container again, 0.001 s of game time later, on this layer's own timer.</summary>
    public void OnSizeChanged()
    {
        if (!Check())
        {
            return;
        }

        // On the layer's own object: the call goes with the layer and survives the global timer's reset at a restart.
        Timer.DelayDoSafeWithArg(SceneObject, SizeChangeDelay, this, s_applySize);
    }

    /// <summary>The size the picture gets: the container's with <see cref="stretch"/> or without a video size, else the video's scaled to fit inside it.</summary>
    public Vector2 FittedSize()
    {
        var container = (parentTrans as RectTransform)?.Rect ?? default;
        float width = container.Width;
        float height = container.Height;
        if (stretch || mediaPlayer == null)
        {
            return new Vector2(width, height);
        }

        int videoWidth = mediaPlayer.Width;
        int videoHeight = mediaPlayer.Height;
        if (videoWidth == 0 && videoHeight == 0)
        {
            return new Vector2(width, height);
        }

        // Scaled by the smaller of the two ratios; the side that fits is the container's own, exactly.
        return width / videoWidth <= height / videoHeight
            ? new Vector2(width, videoHeight * width / videoWidth)
            : new Vector2(videoWidth * height / videoHeight, height);
    }

    public void AddPathPreparedEvent(Action<string>? action) => Replace(ref AddPathPrepared, action, static (p, a) => p.PathPrepared += a, static (p, a) => p.PathPrepared -= a);

    public void AddOpeningEvent(Action? action) => Replace(ref AddOpening, action, static (p, a) => p.Opening += a, static (p, a) => p.Opening -= a);

    public void AddBufferingEvent(Action<float>? action) => Replace(ref AddBuffering, action, static (p, a) => p.Buffering += a, static (p, a) => p.Buffering -= a);

    public void AddImageReadyEvent(Action<Texture>? action) => Replace(ref AddImageReady, action, static (p, a) => p.ImageReady += a, static (p, a) => p.ImageReady -= a);

    public void AddPreparedEvent(Action<int, int>? action) => Replace(ref AddPrepared, action, static (p, a) => p.Prepared += a, static (p, a) => p.Prepared -= a);

    public void AddPlayingEvent(Action? action) => Replace(ref AddPlaying, action, static (p, a) => p.Playing += a, static (p, a) => p.Playing -= a);

    public void AddPausedEvent(Action? action) => Replace(ref AddPaused, action, static (p, a) => p.Paused += a, static (p, a) => p.Paused -= a);

    public void AddStoppedEvent(Action? action) => Replace(ref AddStopped, action, static (p, a) => p.Stopped += a, static (p, a) => p.Stopped -= a);

    public void AddTimeChangedEvent(Action<long>? action) => Replace(ref AddTimeChanged, action, static (p, a) => p.TimeChanged += a, static (p, a) => p.TimeChanged -= a);

    public void AddPositionChangedEvent(Action<float>? action) => Replace(ref AddPositionChanged, action, static (p, a) => p.PositionChanged += a, static (p, a) => p.PositionChanged -= a);

    protected override void OnDestroy()
    {
        if (mediaPlayer != null)
        {
            Remove(ref AddPathPrepared, static (p, a) => p.PathPrepared -= a);
            Remove(ref AddOpening, static (p, a) => p.Opening -= a);
            Remove(ref AddBuffering, static (p, a) => p.Buffering -= a);
            Remove(ref AddImageReady, static (p, a) => p.ImageReady -= a);
            Remove(ref AddPrepared, static (p, a) => p.Prepared -= a);
            Remove(ref AddPlaying, static (p, a) => p.Playing -= a);
            Remove(ref AddPaused, static (p, a) => p.Paused -= a);
            Remove(ref AddStopped, static (p, a) => p.Stopped -= a);
            Remove(ref AddTimeChanged, static (p, a) => p.TimeChanged -= a);
            Remove(ref AddPositionChanged, static (p, a) => p.PositionChanged -= a);
        }

        mediaPlayer = null;
    }

    private void ApplyFittedSize()
    {
        if (!Check())
        {
            return;
        }

        mediaCanvas!.SizeDelta = FittedSize();
        mediaCanvas.LocalPosition = Vector3.Zero;
    }

    // The first missing reference is reported, in this order, and the operation does nothing.
    private bool Check()
    {
        string? missing = mediaPlayer == null ? "mediaPlayer" : mediaCanvas == null ? "mediaCanvas" : parentTrans == null ? "parentTrans" : null;
        if (missing == null)
        {
            return true;
        }

        EngineLog.LogWarning("[VideoPlayerLayer] " + missing + " is NULL");
        return false;
    }

    private void Replace<T>(ref T? remembered, T? action, Action<VideoPlayer, T> add, Action<VideoPlayer, T> remove)
        where T : Delegate
    {
        if (action == null || !Check())
        {
            return;
        }

        if (remembered != null)
        {
            remove(mediaPlayer!, remembered);
        }

        add(mediaPlayer!, action);
        remembered = action;
    }

    private void Remove<T>(ref T? remembered, Action<VideoPlayer, T> remove)
        where T : Delegate
    {
        if (remembered != null)
        {
            remove(mediaPlayer!, remembered);
            remembered = null;
        }
    }
}
