using Vantor.Rendering;

namespace Vantor.Profiling;

/// <summary>
/// The profiler of one engine: its statistics by category and name, the frame totals handed to running recorders
/// when a frame ends (after its GUI pass), and the frame timings. It starts on first use; until then the engine's
/// frame does no profiling work. The engine's own statistics: "Main Thread" (internal, the frame's length in
/// nanoseconds), "Total Used Memory" and "Total Reserved Memory" (from <see cref="Device.Services"/>: the
/// managed objects in use, the memory the process holds), and the render figures of the frame renderer's back end (<see cref="RenderStatistics"/>).
/// Main thread only.
/// </summary>
internal sealed class ProfilerState
{
    public const string MainThread = "Main Thread";
    public const string TotalUsedMemory = "Total Used Memory";
    public const string TotalReservedMemory = "Total Reserved Memory";
    public const string DrawCalls = "Draw Calls Count";
    public const string Batches = "Batches Count";
    public const string SetPassCalls = "SetPass Calls Count";
    public const string Vertices = "Vertices Count";
    public const string Triangles = "Triangles Count";
    public const string VisibleSkinnedMeshes = "Visible Skinned Meshes Count";
    public const string SavedByBatching = "Saved By Batching Count";
    public const string ShadowCasters = "Shadow Casters Count";
    public const string RenderTexturesCount = "Render Textures Count";
    public const string RenderTexturesBytes = "Render Textures Bytes";

    private const int CompletedSlots = 8;

    private readonly Engine _engine;
    private readonly Dictionary<(ProfilerCategory, string), ProfilerStat> _stats = [];
    private readonly List<ProfilerStat> _ordered = [];
    private readonly ProfilerStat _mainThread;
    private readonly ProfilerStat _usedMemory;
    private readonly ProfilerStat _reservedMemory;
    private readonly ProfilerStat[] _render;
    private readonly PendingFrame[] _pending = new PendingFrame[IRenderBackend.FrameTimerSlots];
    private readonly FrameTiming[] _completed = new FrameTiming[CompletedSlots];
    private readonly FrameTiming[] _captured = new FrameTiming[CompletedSlots];
    private int _completedCount;
    private int _completedNext;
    private int _capturedCount;
    private double _frameStart;
    private long _begunFrame = -1;
    private IRenderBackend? _timedBackend;

    public ProfilerState(Engine engine)
    {
        _engine = engine;
        _mainThread = Define(ProfilerCategory.Internal, MainThread, ProfilerUnit.TimeNanoseconds);
        _usedMemory = Define(ProfilerCategory.Memory, TotalUsedMemory, ProfilerUnit.Bytes);
        _reservedMemory = Define(ProfilerCategory.Memory, TotalReservedMemory, ProfilerUnit.Bytes);
        _render =
        [
            Define(ProfilerCategory.Render, DrawCalls, ProfilerUnit.Count),
            Define(ProfilerCategory.Render, Batches, ProfilerUnit.Count),
            Define(ProfilerCategory.Render, SetPassCalls, ProfilerUnit.Count),
            Define(ProfilerCategory.Render, Vertices, ProfilerUnit.Count),
            Define(ProfilerCategory.Render, Triangles, ProfilerUnit.Count),
            Define(ProfilerCategory.Render, VisibleSkinnedMeshes, ProfilerUnit.Count),
            Define(ProfilerCategory.Render, SavedByBatching, ProfilerUnit.Count),
            Define(ProfilerCategory.Render, ShadowCasters, ProfilerUnit.Count),
            Define(ProfilerCategory.Render, RenderTexturesCount, ProfilerUnit.Count),
            Define(ProfilerCategory.Render, RenderTexturesBytes, ProfilerUnit.Bytes),
        ];
        for (int i = 0; i < _pending.Length; i++)
        {
            _pending[i].Frame = -1;
        }

        _frameStart = engine.Settings.Clock.Now;

        // The engine's own markers are listed from the start, sampled or not.
        _ = EngineMarkers.RenderPipeline;
    }

    /// <summary>The current engine's profiler, started now when it was not.</summary>
    public static ProfilerState Current => Engine.Current.Profiler;

    /// <summary>The current engine's profiler, or null while nothing has started it.</summary>
    public static ProfilerState? Started => Engine.Current.StartedProfiler;

    /// <summary>The statistic of that category and name: the engine's own or a declared marker's; null when there is none.</summary>
    public ProfilerStat? Find(ProfilerCategory category, string name)
    {
        if (_stats.TryGetValue((category, name), out var stat))
        {
            return stat;
        }

        return ProfilerDeclarations.TryFind(category, name, out var declared) ? Define(declared.Category, declared.Name, declared.Unit) : null;
    }

    public void GetAvailable(List<ProfilerStatDescription> results)
    {
        foreach (var stat in _ordered)
        {
            results.Add(stat.Description);
        }

        var declared = new List<ProfilerStatDescription>();
        ProfilerDeclarations.CopyTo(declared);
        foreach (var description in declared)
        {
            if (!_stats.ContainsKey((description.Category, description.Name)))
            {
                results.Add(description);
            }
        }
    }

    /// <summary>Step 1 of a frame: the frame's clock and GPU timer start.</summary>
    public void BeginFrame()
    {
        _frameStart = _engine.Settings.Clock.Now;
        _begunFrame = _engine.Time.FrameCount;
        _timedBackend = TimedBackend();
        if (_timedBackend == null)
        {
            return;
        }

        int slot = Slot(_engine.Time.FrameCount);
        _pending[slot].Frame = -1;
        _timedBackend.BeginFrameTimer(slot);
    }

    /// <summary>After the frame's GUI pass: the frame's totals go to the recorders, and its timing is taken.</summary>
    public void EndFrame()
    {
        TakeTiming();
        _mainThread.FrameValue += (long)(_engine.Time.UnscaledDeltaTime * 1e9);
        if (_usedMemory.IsRecorded)
        {
            _usedMemory.FrameValue += Device.Services.UsedMemory;
        }

        if (_reservedMemory.IsRecorded)
        {
            _reservedMemory.FrameValue += Device.Services.ReservedMemory;
        }

        if (_engine.Renderer is PipelineFrameRenderer renderer)
        {
            var statistics = renderer.Backend.Statistics;
            _render[0].FrameValue += statistics.DrawCalls;
            _render[1].FrameValue += statistics.Batches;
            _render[2].FrameValue += statistics.SetPassCalls;
            _render[3].FrameValue += statistics.Vertices;
            _render[4].FrameValue += statistics.Triangles;
            _render[5].FrameValue += statistics.VisibleSkinnedMeshes;
            _render[6].FrameValue += statistics.SavedByBatching;
            _render[7].FrameValue += statistics.ShadowCasters;
            _render[8].FrameValue += statistics.RenderTextureCount;
            _render[9].FrameValue += statistics.RenderTextureBytes;
        }

        for (int i = 0; i < _ordered.Count; i++)
        {
            _ordered[i].EndFrame();
        }
    }

    public void CaptureTimings()
    {
        _capturedCount = _completedCount;
        for (int i = 0; i < _completedCount; i++)
        {
            _captured[i] = _completed[(_completedNext - 1 - i + CompletedSlots) % CompletedSlots];
        }
    }

    public uint CopyCaptured(int count, FrameTiming[] timings)
    {
        int copied = Math.Min(count, _capturedCount);
        Array.Copy(_captured, timings, copied);
        return (uint)copied;
    }

    private ProfilerStat Define(ProfilerCategory category, string name, ProfilerUnit unit)
    {
        var stat = new ProfilerStat(new ProfilerStatDescription(category, name, unit));
        _stats.Add((category, name), stat);
        _ordered.Add(stat);
        return stat;
    }

    private IRenderBackend? TimedBackend() =>
        _engine.Renderer is PipelineFrameRenderer renderer && renderer.Backend.Capabilities.SupportsTimerQueries ? renderer.Backend : null;

    private static int Slot(long frame) => (int)(frame % IRenderBackend.FrameTimerSlots);

    // The frame's CPU time now; its GPU time from the timer a few frames later, or 0 where there is none.
    private void TakeTiming()
    {
        long frame = _engine.Time.FrameCount;
        double cpu = (_engine.Settings.Clock.Now - _frameStart) * 1000.0;
        var backend = _timedBackend;
        if (backend == null || _begunFrame != frame || !ReferenceEquals(backend, TimedBackend()))
        {
            Complete(new FrameTiming(frame, cpu, 0));
            return;
        }

        int slot = Slot(frame);
        backend.EndFrameTimer(slot);
        _pending[slot] = new PendingFrame { Frame = frame, Cpu = cpu };
        for (long older = frame - IRenderBackend.FrameTimerSlots + 1; older <= frame; older++)
        {
            if (older < 0)
            {
                continue;
            }

            ref var pending = ref _pending[Slot(older)];
            if (pending.Frame == older && backend.TryReadFrameTimer(Slot(older), out double gpu))
            {
                Complete(new FrameTiming(older, pending.Cpu, gpu));
                pending.Frame = -1;
            }
        }
    }

    private void Complete(in FrameTiming timing)
    {
        _completed[_completedNext] = timing;
        _completedNext = (_completedNext + 1) % CompletedSlots;
        _completedCount = Math.Min(_completedCount + 1, CompletedSlots);
    }

    private struct PendingFrame
    {
        public long Frame;
        public double Cpu;
    }
}
