namespace Vantor;

/// <summary>
/// The engine's global random source, for effects that draw random numbers each frame (lightning, shakes). Its state
/// lives per engine and starts from the same seed in every engine, so runs and tests repeat; <see cref="InitState"/>
/// starts it again from a seed of one's own. Main thread only.
/// </summary>
public static class EngineRandom
{
    private const int DefaultSeed = 0x5EED;

    /// <summary>A number uniform in [0, 1).</summary>
    public static float Value => (float)Source.Next.NextDouble();

    /// <summary>A number uniform between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => Source.Next = new Random(seed);

    private static State Source => Engine.Current.GetSubsystem<State>();

    private sealed class State
    {
        public Random Next { get; set; } = new(DefaultSeed);
    }
}
