namespace Vantor.Video;

/// <summary>
/// Opens a video source and decodes its frames ahead on a thread of its own, a few at a time, into pooled buffers
/// the player takes on the main thread; a seek drops what was decoded ahead. An error of the source ends decoding
/// and is kept for the player to report.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int Ahead = 3;

    private readonly object _gate = new();
    private readonly Queue<(int Index, byte[] Pixels)> _ready = new();
    private readonly Stack<byte[]> _free = new();
    private readonly Thread _thread;
    private readonly Func<IVideoSource> _open;
    private IVideoSource? _source;
    private int _next;
    private int _seekTo = -1;
    private bool _stop;
    private volatile bool _isOpen;
    private volatile string? _error;
    private volatile bool _reachedEnd;

    public VideoDecoder(Func<IVideoSource> open)
    {
        _open = open;
        _thread = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        _thread.Start();
    }

    /// <summary>Set once the source is open: its size, frame rate and frame count can be read.</summary>
    public bool IsOpen => _isOpen;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public double FrameRate { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>The reason decoding stopped with an error, or null.</summary>
    public string? Error => _error;

    /// <summary>Whether every frame up to the end has been decoded (the queue may still hold some).</summary>
    public bool ReachedEnd => _reachedEnd;

    /// <summary>How many decoded frames wait.</summary>
    public int ReadyCount
    {
        get
        {
            lock (_gate)
            {
                return _ready.Count;
            }
        }
    }

    /// <summary>
    /// The latest decoded frame at or before <paramref name="due"/> (earlier ones go back to the pool); false when the
    /// next decoded frame is later or none waits. Give the buffer back with <see cref="Recycle"/>.
    /// </summary>
    public bool TryTake(int due, out int index, out byte[] pixels)
    {
        lock (_gate)
        {
            index = -1;
            pixels = [];
            while (_ready.Count > 0 && _ready.Peek().Index <= due)
            {
                if (index >= 0)
                {
                    _free.Push(pixels);
                }

                (index, pixels) = _ready.Dequeue();
            }

            Monitor.PulseAll(_gate);
            return index >= 0;
        }
    }

    public void Recycle(byte[] pixels)
    {
        lock (_gate)
        {
            _free.Push(pixels);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Decodes from <paramref name="frame"/> on; frames decoded ahead are dropped.</summary>
    public void Seek(int frame)
    {
        lock (_gate)
        {
            _seekTo = Math.Max(0, frame);
            while (_ready.Count > 0)
            {
                _free.Push(_ready.Dequeue().Pixels);
            }

            _reachedEnd = false;
            Monitor.PulseAll(_gate);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stop = true;
            Monitor.PulseAll(_gate);
        }

        // A source blocked in a read ends when it is disposed; the thread then sees the stop.
        if (!_thread.Join(TimeSpan.FromSeconds(2)))
        {
            lock (_gate)
            {
                _source?.Dispose();
            }

            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    private void Run()
    {
        // This is the thread's outermost frame: an exception that left it would end the process, so whatever the
        // source raises (a malformed address, a damaged file, a process that cannot start) becomes the player's error.
        IVideoSource source;
        try
        {
            source = _open();
        }
        catch (Exception e)
        {
            _error = e.Message;
            return;
        }

        lock (_gate)
        {
            _source = source;
            Width = source.Width;
            Height = source.Height;
            FrameRate = source.FrameRate;
            FrameCount = source.FrameCount;
            _isOpen = true;
        }

        try
        {
            Decode(source);
        }
        catch (Exception e)
        {
            if (!_stop)
            {
                _error = e.Message;
            }
        }
        finally
        {
            source.Dispose();
        }
    }

    private void Decode(IVideoSource source)
    {
        int size = source.Width * source.Height * 4;
        while (true)
        {
            byte[] buffer;
            int index;
            lock (_gate)
            {
                while (!_stop && _seekTo < 0 && (_reachedEnd || _ready.Count >= Ahead))
                {
                    Monitor.Wait(_gate);
                }

                if (_stop)
                {
                    return;
                }

                if (_seekTo >= 0)
                {
                    source.Seek(_seekTo);
                    _next = _seekTo;
                    _seekTo = -1;
                }

                buffer = _free.Count > 0 ? _free.Pop() : new byte[size];
                index = _next;
            }

            bool read = source.ReadFrame(buffer);
            lock (_gate)
            {
                if (_seekTo >= 0 || _stop)
                {
                    // A seek came while this frame was read: it is not the one wanted any more.
                    _free.Push(buffer);
                    continue;
                }

                if (!read)
                {
                    _free.Push(buffer);
                    _reachedEnd = true;
                    continue;
                }

                _ready.Enqueue((index, buffer));
                _next = index + 1;
            }
        }
    }
}
