namespace Vantor.Profiling;

/// <summary>
/// A value the profiler adds up per frame (a count of live particles, bytes of a cache): each <see cref="Sample"/>
/// adds to the frame's total. Make counters once (a static field); sampling allocates nothing.
/// </summary>
public sealed class ProfilerCounter
{
    private readonly ProfilerStatDescription _description;
    private ProfilerState? _state;
    private ProfilerStat? _stat;

    public ProfilerCounter(ProfilerCategory category, string name, ProfilerUnit unit = ProfilerUnit.Count)
    {
        ArgumentNullException.ThrowIfNull(name);
        _description = new ProfilerStatDescription(category, name, unit);
        ProfilerDeclarations.Declare(in _description);
    }

    public ProfilerStatDescription Description => _description;

    public void Sample(long value)
    {
        var state = ProfilerState.Started;
        if (state == null)
        {
            return;
        }

        if (!ReferenceEquals(state, _state) || _stat == null)
        {
            _state = state;
            _stat = state.Find(_description.Category, _description.Name)!;
        }

        _stat.FrameValue += value;
    }
}
