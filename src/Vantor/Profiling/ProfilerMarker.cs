using System.Diagnostics;

namespace Vantor.Profiling;

/// <summary>
/// A named stretch of main-thread work whose time the profiler adds up per frame, in nanoseconds: wrap the work in
/// <see cref="Begin"/> and <see cref="End"/>, or in <c>using (marker.Auto())</c>. Nested uses of one marker count
/// the outermost only. Make markers once (a static field); a marker allocates nothing when used.
/// </summary>
public sealed class ProfilerMarker
{
    private readonly ProfilerStatDescription _description;
    private ProfilerState? _state;
    private ProfilerStat? _stat;
    private long _start;
    private int _depth;

    public ProfilerMarker(string name)
        : this(ProfilerCategory.Scripts, name)
    {
    }

    public ProfilerMarker(ProfilerCategory category, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _description = new ProfilerStatDescription(category, name, ProfilerUnit.TimeNanoseconds);
        ProfilerDeclarations.Declare(in _description);
    }

    public ProfilerStatDescription Description => _description;

    public void Begin()
    {
        if (_depth++ == 0)
        {
            _start = Stopwatch.GetTimestamp();
        }
    }

    public void End()
    {
        if (_depth == 0 || --_depth > 0)
        {
            return;
        }

        long elapsed = Stopwatch.GetTimestamp() - _start;
        if (Stat() is { } stat)
        {
            stat.FrameValue += (long)(elapsed * (1_000_000_000.0 / Stopwatch.Frequency));
        }
    }

    /// <summary>Begins now and ends when the returned scope is disposed.</summary>
    public Scope Auto()
    {
        Begin();
        return new Scope(this);
    }

    // The stat of the current engine (none while nothing profiles it), looked up again only when the engine changed.
    private ProfilerStat? Stat()
    {
        var state = ProfilerState.Started;
        if (state == null)
        {
            return null;
        }

        if (!ReferenceEquals(state, _state) || _stat == null)
        {
            _state = state;
            _stat = state.Find(_description.Category, _description.Name)!;
        }

        return _stat;
    }

    /// <summary>The open stretch of an <see cref="Auto"/> call.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly ProfilerMarker? _marker;

        internal Scope(ProfilerMarker marker)
        {
            _marker = marker;
        }

        public void Dispose() => _marker?.End();
    }
}
