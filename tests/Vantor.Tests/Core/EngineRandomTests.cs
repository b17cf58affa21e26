/*
 * Checks that random numbers can be repeated: the same seed, or a freshly started engine, gives
 * the same sequence again.
 */
using Vantor.Tests.Support;

namespace Vantor.Tests.Core;

public sealed class EngineRandomTests : EngineTest
{
    private static float[] Draw(int count)
    {
        float[] values = new float[count];
        for (int i = 0; i < count; i++)
        {
            values[i] = EngineRandom.Value;
        }

        return values;
    }

    [Fact]
    public void ASeedRepeatsItsSequenceAndEveryEngineStartsFromTheSameOne()
    {
        // Drawn before any InitState call, so these values show the engine's starting state and
        // can be compared with those of the second engine.
        float[] first = Draw(16);
        Assert.All(first, v => Assert.InRange(v, 0f, 1f));
        EngineRandom.InitState(7);
        float[] seeded = Draw(4);
        EngineRandom.InitState(7);
        Assert.Equal(seeded, Draw(4));
        Assert.InRange(EngineRandom.Range(-2f, -1f), -2f, -1f);

        Driver.Dispose();
        using var again = FrameDriver.Start();
        Assert.Equal(first, Draw(16));
    }
}
