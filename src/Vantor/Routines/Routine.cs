namespace Vantor;

/// <summary>
/// Handle of a running frame-stepped routine. Yield it from another routine to wait until it ends. A handle of an
/// ended routine stays harmless: it reports not running and stopping it does nothing.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineState? _state;
    private readonly int _generation;

    internal Routine(RoutineState state)
    {
        _state = state;
        _generation = state.Generation;
    }

    public bool IsRunning => _state is not null && _state.Generation == _generation && _state.Running;

    /// <summary>Ends the routine where it waits; its enumerators are disposed (their finally blocks run).</summary>
    public void Stop()
    {
        if (IsRunning)
        {
            _state!.Scheduler.Finish(_state);
        }
    }

    internal RoutineState? State => _state;

    internal int Generation => _generation;

    public bool Equals(Routine other) => ReferenceEquals(_state, other._state) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Routine other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_state, _generation);

    public static bool operator ==(Routine left, Routine right) => left.Equals(right);

    public static bool operator !=(Routine left, Routine right) => !left.Equals(right);
}
