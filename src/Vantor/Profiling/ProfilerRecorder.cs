namespace Vantor.Profiling;

/// <summary>
/// Keeps the last <see cref="Capacity"/> frame totals of one profiler statistic of the current engine, oldest
/// dropped first. A running recorder receives one sample at the end of every frame: the sum of what the frame
/// added (a marker's nanoseconds, a counter's values, the renderer's counts). A statistic the engine does not
/// offer gives a recorder that is not <see cref="Valid"/> and whose values read 0. Main thread only.
/// </summary>
public sealed class ProfilerRecorder : IDisposable
{
    private readonly long[] _samples;
    private readonly ProfilerStat? _stat;
    private int _count;
    private int _next;
    private bool _disposed;

    /// <summary>A recorder of the statistic <paramref name="statName"/> of <paramref name="category"/>, not yet started.</summary>
    public ProfilerRecorder(ProfilerCategory category, string statName, int capacity = 1)
    {
        ArgumentNullException.ThrowIfNull(statName);
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _samples = new long[capacity];
        _stat = ProfilerState.Current.Find(category, statName);
        Category = category;
        StatName = statName;
    }

    public ProfilerCategory Category { get; }

    public string StatName { get; }

    /// <summary>Whether the engine offers the statistic (and the recorder is not disposed).</summary>
    public bool Valid => _stat != null && !_disposed;

    public bool IsRunning { get; private set; }

    /// <summary>How many samples the recorder keeps.</summary>
    public int Capacity => _samples.Length;

    /// <summary>How many samples it holds now (at most <see cref="Capacity"/>).</summary>
    public int Count => _count;

    public ProfilerUnit UnitType => _stat?.Description.Unit ?? ProfilerUnit.Undefined;

    /// <summary>The newest sample, 0 before the first.</summary>
    public long LastValue => _count == 0 ? 0 : _samples[(_next - 1 + _samples.Length) % _samples.Length];

    /// <summary>What the frame under way has added so far.</summary>
    public long CurrentValue => Valid ? _stat!.FrameValue : 0;

    /// <summary>Starts a recorder of the statistic at once.</summary>
    public static ProfilerRecorder StartNew(ProfilerCategory category, string statName, int capacity = 1)
    {
        var recorder = new ProfilerRecorder(category, statName, capacity);
        recorder.Start();
        return recorder;
    }

    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsRunning)
        {
            return;
        }

        IsRunning = true;
        _stat?.Attach(this);
    }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        _stat?.Detach(this);
    }

    /// <summary>Forgets every sample; a running recorder goes on recording.</summary>
    public void Reset()
    {
        Array.Clear(_samples);
        _count = 0;
        _next = 0;
    }

    /// <summary>The sample at <paramref name="index"/>, 0 being the oldest held.</summary>
    public long GetSample(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"the recorder holds {_count} samples, not sample {index}");
        }

        int oldest = (_next - _count + _samples.Length) % _samples.Length;
        return _samples[(oldest + index) % _samples.Length];
    }

    /// <summary>Copies the held samples, oldest first, as far as <paramref name="destination"/> reaches; returns how many.</summary>
    public int CopyTo(Span<long> destination)
    {
        int copied = Math.Min(_count, destination.Length);
        for (int i = 0; i < copied; i++)
        {
            destination[i] = GetSample(i);
        }

        return copied;
    }

    /// <summary>Stops the recorder for good.</summary>
    public void Dispose()
    {
        Stop();
        _disposed = true;
    }

    internal void Push(long value)
    {
        if (_samples.Length == 0)
        {
            return;
        }

        _samples[_next] = value;
        _next = (_next + 1) % _samples.Length;
        _count = Math.Min(_count + 1, _samples.Length);
    }
}
