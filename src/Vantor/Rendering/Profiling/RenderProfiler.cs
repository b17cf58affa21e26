using System.Diagnostics;

namespace Vantor.Rendering;

/// <summary>
/// The profiling scopes of the frames a render context draws: each command buffer with a name and each
/// <see cref="CommandBuffer.BeginSample"/> opens one, nested as they are opened. CPU times are measured here; GPU
/// times come from the back end's timer queries, which finish a few frames later, so <see cref="LastFrame"/> is the
/// newest frame that has them all (CPU-only frames when the back end has no timer queries). Fixed-size storage:
/// a frame keeps its first <see cref="MaxSamples"/> scopes and profiling allocates nothing.
/// </summary>
public sealed class RenderProfiler
{
    public const int MaxSamples = 64;
    private const int FrameSlots = 4;

    private readonly Frame[] _frames = new Frame[FrameSlots];
    private readonly int[] _open = new int[MaxSamples];
    private readonly ProfileSample[] _last = new ProfileSample[MaxSamples];
    private int _openCount;
    private long _frameNumber = -1;
    private int _lastCount;

    public RenderProfiler()
    {
        for (int i = 0; i < _frames.Length; i++)
        {
            _frames[i] = new Frame();
        }
    }

    /// <summary>The scopes of the newest finished frame, in the order they closed.</summary>
    public ReadOnlySpan<ProfileSample> LastFrame => _last.AsSpan(0, _lastCount);

    internal void BeginFrame(IRenderBackend backend)
    {
        // Older frames first: their GPU results are the likeliest to be in.
        for (int age = FrameSlots - 1; age >= 1; age--)
        {
            long number = _frameNumber - age + 1;
            if (number < 0)
            {
                continue;
            }

            var frame = _frames[number % FrameSlots];
            if (frame.Number == number && frame.Complete && !frame.Published && frame.TryCollectGpu(backend, Slot(number, 0)))
            {
                Publish(frame);
            }
        }

        _frameNumber++;
        var current = _frames[_frameNumber % FrameSlots];
        current.Reset(_frameNumber);
        _openCount = 0;
    }

    internal void EndFrame(IRenderBackend backend)
    {
        var current = _frames[_frameNumber % FrameSlots];
        while (_openCount > 0)
        {
            End(backend);
        }

        current.Complete = true;
        if (!backend.Capabilities.SupportsTimerQueries)
        {
            Publish(current);
        }
    }

    internal void Begin(IRenderBackend backend, string name)
    {
        var frame = _frames[_frameNumber % FrameSlots];
        if (frame.Count >= MaxSamples || _openCount >= MaxSamples || _frameNumber < 0)
        {
            _open[Math.Min(_openCount++, MaxSamples - 1)] = -1;
            return;
        }

        int index = frame.Count++;
        frame.Names[index] = name;
        frame.Depths[index] = _openCount;
        frame.CpuStart[index] = Stopwatch.GetTimestamp();
        frame.Order[index] = -1;
        _open[_openCount++] = index;
        backend.BeginSample(Slot(_frameNumber, index), name);
    }

    internal void End(IRenderBackend backend)
    {
        if (_openCount == 0)
        {
            return;
        }

        int index = _open[--_openCount];
        if (index < 0)
        {
            return;
        }

        var frame = _frames[_frameNumber % FrameSlots];
        frame.CpuEnd[index] = Stopwatch.GetTimestamp();
        frame.Order[index] = frame.Closed++;
        backend.EndSample(Slot(_frameNumber, index));
    }

    private static int Slot(long frame, int index) => (int)(frame % FrameSlots * MaxSamples) + index;

    private void Publish(Frame frame)
    {
        frame.Published = true;
        _lastCount = 0;
        for (int order = 0; order < frame.Closed; order++)
        {
            for (int i = 0; i < frame.Count; i++)
            {
                if (frame.Order[i] == order)
                {
                    double cpu = (frame.CpuEnd[i] - frame.CpuStart[i]) * 1000.0 / Stopwatch.Frequency;
                    _last[_lastCount++] = new ProfileSample(frame.Names[i], frame.Depths[i], cpu, frame.Gpu[i]);
                    break;
                }
            }
        }
    }

    private sealed class Frame
    {
        public readonly string[] Names = new string[MaxSamples];
        public readonly int[] Depths = new int[MaxSamples];
        public readonly long[] CpuStart = new long[MaxSamples];
        public readonly long[] CpuEnd = new long[MaxSamples];
        public readonly int[] Order = new int[MaxSamples];
        public readonly double[] Gpu = new double[MaxSamples];
        public long Number = -1;
        public int Count;
        public int Closed;
        public bool Complete;
        public bool Published;

        public void Reset(long number)
        {
            Number = number;
            Count = 0;
            Closed = 0;
            Complete = false;
            Published = false;
            Array.Fill(Gpu, double.NaN);
        }

        public bool TryCollectGpu(IRenderBackend backend, int firstSlot)
        {
            for (int i = 0; i < Count; i++)
            {
                if (Order[i] >= 0 && double.IsNaN(Gpu[i]))
                {
                    if (!backend.TryReadGpuTime(firstSlot + i, out double milliseconds))
                    {
                        return false;
                    }

                    Gpu[i] = milliseconds;
                }
            }

            return true;
        }
    }
}
