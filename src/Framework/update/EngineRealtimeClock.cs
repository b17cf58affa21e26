using Vantor;

/// <summary>The engine's real time since start-up as a clock: unscaled, so a zero time scale does not stop it.</summary>
internal sealed class EngineRealtimeClock : IClock
{
    public static readonly EngineRealtimeClock Instance = new();

    private EngineRealtimeClock()
    {
    }

    public double Now => Time.RealtimeSinceStartup;
}
