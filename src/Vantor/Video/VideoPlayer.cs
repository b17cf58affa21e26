using Vantor.Networking;
using Vantor.UI;

namespace Vantor.Video;

/// <summary>
/// Plays a video into a texture shown by a raw image: image-sequence videos (a folder or zip of numbered PNG frames,
/// see <see cref="ImageSequenceSource"/>) and, where ffmpeg is installed, ordinary video files. Frames are decoded
/// ahead on a thread of their own and shown on unscaled time; a frame that is not decoded in time holds the clock
/// (the player buffers) instead of being skipped. What cannot be played is reported through
/// <see cref="EncounteredError"/> and <see cref="Stopped"/>, never thrown. There is no sound: the volume is kept for
/// the scripts only. Events come on the main thread, from the player's update.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private string _url = "";
    private int _volume = 100;
    private VideoDecoder? _decoder;
    private Texture2D? _texture;
    private bool _prepared;
    private bool _started;
    private bool _paused;
    private bool _buffering;
    private int _shown = -1;
    private double _time;

    // What the last prepared video reported; kept after it ends or stops, dropped with a new path.
    private int _width;
    private int _height;
    private double _rate;
    private int _frameCount;

    /// <summary>A new path: what was playing stops, and <see cref="PathPrepared"/> reports the path.</summary>
    public event Action<string>? PathPrepared;

    /// <summary>The video is being opened.</summary>
    public event Action? Opening;

    /// <summary>Playback waits for frames (0) and goes on (100).</summary>
    public event Action<float>? Buffering;

    /// <summary>The first frame is in the texture.</summary>
    public event Action<Texture>? ImageReady;

    /// <summary>The video is open: its width and height.</summary>
    public event Action<int, int>? Prepared;

    public event Action? Playing;

    public event Action? Paused;

    /// <summary>Playback stopped: by <see cref="Stop"/>, at the end without looping, or after an error.</summary>
    public event Action? Stopped;

    /// <summary>A new frame is shown: the playback time in milliseconds.</summary>
    public event Action<long>? TimeChanged;

    /// <summary>A new frame is shown: the position from 0 to 1.</summary>
    public event Action<float>? PositionChanged;

    /// <summary>The video cannot be played: why.</summary>
    public event Action<string>? EncounteredError;

    /// <summary>The video: a folder or zip of frames, a video file, an http(s) address ("file://" addresses too).</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url)
            {
                return;
            }

            Close(raiseStopped: _decoder != null);
            _url = value;
            _width = 0;
            _height = 0;
            _rate = 0;
            _frameCount = 0;
            if (value.Length > 0)
            {
                Raise(PathPrepared, value);
            }
        }
    }

    /// <summary>Whether the player starts playing its <see cref="Url"/> when it starts.</summary>
    public bool AutoPlay { get; set; } = true;

    public bool IsLooping { get; set; }

    /// <summary>0 to 100.</summary>
    public int Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0, 100);
    }

    /// <summary>The raw image the frames are shown in.</summary>
    public RawImage? TargetImage { get; set; }

    /// <summary>The texture the frames go into, from <see cref="Prepared"/> on.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Whether a video is open or opening, not paused and not ended.</summary>
    public bool IsPlaying => _decoder != null && !_paused;

    public bool IsPaused => _decoder != null && _paused;

    public bool IsPrepared => _prepared;

    /// <summary>The video's width in pixels; 0 until it is prepared.</summary>
    public int Width => _width;

    public int Height => _height;

    public double FrameRate => _rate;

    /// <summary>The length in milliseconds; 0 when unknown.</summary>
    public long Length => _frameCount > 0 && _rate > 0 ? (long)(_frameCount / _rate * 1000) : 0;

    /// <summary>The playback time in milliseconds.</summary>
    public long Time => (long)(_time * 1000);

    /// <summary>The playback position from 0 to 1; setting it goes there (in a video of known length).</summary>
    public float Position
    {
        get => Length > 0 ? (float)Math.Clamp(Time / (double)Length, 0, 1) : 0f;
        set
        {
            if (!_prepared || _decoder!.FrameCount <= 0 || !float.IsFinite(value))
            {
                return;
            }

            int frame = Math.Clamp((int)(Math.Clamp(value, 0f, 1f) * _decoder.FrameCount), 0, _decoder.FrameCount - 1);
            _decoder.Seek(frame);
            _time = frame / _decoder.FrameRate;
            _shown = frame - 1;
        }
    }

    /// <summary>Plays the <see cref="Url"/> from the start, or goes on after a pause.</summary>
    public void Play()
    {
        if (_decoder != null)
        {
            if (_paused)
            {
                _paused = false;
                Raise(Playing);
            }

            return;
        }

        if (_url.Length == 0)
        {
            Fail("no video is set");
            return;
        }

        string url = _url;
        _paused = false;
        _time = 0;
        _shown = -1;
        _decoder = new VideoDecoder(() => OpenSource(url));
        Raise(Opening);
    }

    public void Pause()
    {
        if (_decoder != null && !_paused)
        {
            _paused = true;
            Raise(Paused);
        }
    }

    /// <summary>Stops and goes back to the start; the last frame stays in the texture.</summary>
    public void Stop() => Close(raiseStopped: _decoder != null);

    protected override void Start()
    {
        if (AutoPlay && _url.Length > 0 && _decoder == null)
        {
            Play();
        }
    }

    protected override void Update()
    {
        var decoder = _decoder;
        if (decoder == null)
        {
            return;
        }

        if (decoder.Error is { } error)
        {
            Fail(error);
            return;
        }

        if (!_prepared)
        {
            if (!decoder.IsOpen)
            {
                return;
            }

            Prepare(decoder);
        }

        if (_paused)
        {
            return;
        }

        if (!_started)
        {
            if (!ShowFrame(decoder, 0))
            {
                return;
            }

            _started = true;
            Raise(ImageReady, _texture!);
            Raise(Playing);
            return;
        }

        // After a loop (or a seek to the start) the first frame is shown before the clock moves on, and while the
        // player waits for a frame the clock stays at that frame's start, so the frame is shown when it comes
        // rather than passed over for the one after it.
        double rate = decoder.FrameRate;
        if (_shown >= 0 && !_buffering)
        {
            _time += Vantor.Time.UnscaledDeltaTime;
        }

        int due = (int)(_time * rate + 1e-6);
        if (due > _shown && !ShowFrame(decoder, due) && !decoder.ReachedEnd)
        {
            // The next frame is not decoded yet: the clock waits for it.
            _time = (_shown + 1) / rate;
            if (!_buffering)
            {
                _buffering = true;
                Raise(Buffering, 0f);
            }
        }

        if (decoder.ReachedEnd && decoder.ReadyCount == 0 && _time >= (_shown + 1) / rate)
        {
            End(decoder);
        }
    }

    protected override void OnDestroy()
    {
        _decoder?.Dispose();
        _decoder = null;
        Destroy(_texture);
        _texture = null;
    }

    private static IVideoSource OpenSource(string url)
    {
        string path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
        bool remote = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        if (!remote && WebRequest.ReadableFiles is { } mayRead && !mayRead(Path.GetFullPath(path)))
        {
            throw new VideoFormatException("Cannot read " + Path.GetFullPath(path) + ": " + WebRequest.OutsideFoldersText);
        }

        if (!remote && !File.Exists(path) && !Directory.Exists(path))
        {
            throw new VideoFormatException("there is no such file or folder");
        }

        return ImageSequenceSource.Names(path) ? ImageSequenceSource.Open(path) : FfmpegSource.Open(url);
    }

    private void Prepare(VideoDecoder decoder)
    {
        _prepared = true;
        _width = decoder.Width;
        _height = decoder.Height;
        _rate = decoder.FrameRate;
        _frameCount = decoder.FrameCount;
        if (_texture == null || _texture.Width != decoder.Width || _texture.Height != decoder.Height)
        {
            Destroy(_texture);
            _texture = new Texture2D(decoder.Width, decoder.Height) { Name = "VideoPlayer " + SceneObject.Name };
        }

        if (IsAlive(TargetImage))
        {
            TargetImage.Texture = _texture;
        }

        Raise(Prepared, decoder.Width, decoder.Height);
    }

    // Shows the latest decoded frame at or before 'due'; false when none is there yet.
    private bool ShowFrame(VideoDecoder decoder, int due)
    {
        if (!decoder.TryTake(due, out int index, out byte[] pixels))
        {
            return false;
        }

        pixels.AsSpan(0, _texture!.RawPixels.Length).CopyTo(_texture.RawPixels);
        decoder.Recycle(pixels);
        _texture.Apply();
        _shown = index;
        if (_buffering)
        {
            _buffering = false;
            Raise(Buffering, 100f);
        }

        if (_started)
        {
            Raise(TimeChanged, Time);
            Raise(PositionChanged, Position);
        }

        return true;
    }

    private void End(VideoDecoder decoder)
    {
        if (IsLooping && decoder.FrameCount != 1)
        {
            decoder.Seek(0);
            _time = 0;
            _shown = -1;
            return;
        }

        _decoder = null;
        decoder.Dispose();
        _prepared = false;
        _started = false;
        _paused = false;
        Raise(Stopped);
    }

    private void Close(bool raiseStopped)
    {
        _decoder?.Dispose();
        _decoder = null;
        _prepared = false;
        _started = false;
        _paused = false;
        _buffering = false;
        _time = 0;
        _shown = -1;
        if (raiseStopped)
        {
            Raise(Stopped);
        }
    }

    private void Fail(string message)
    {
        EngineLog.LogWarning("VideoPlayer: cannot play '" + _url + "': " + message);
        Close(raiseStopped: false);
        Raise(EncounteredError, message);
        Raise(Stopped);
    }

    // A listener that fails is logged; the player and the other listeners go on.
    private static void Raise(Action? listeners)
    {
        try
        {
            listeners?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private static void Raise<T>(Action<T>? listeners, T value)
    {
        try
        {
            listeners?.Invoke(value);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private static void Raise(Action<int, int>? listeners, int width, int height)
    {
        try
        {
            listeners?.Invoke(width, height);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
