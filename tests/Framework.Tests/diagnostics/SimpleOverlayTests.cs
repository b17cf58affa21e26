/*
 * Tests two small on-screen overlays, the particle checker and the frame rate box, by looking up
 * their exact text in the list of GUI items drawn during a step. The particle cases vary the scene
 * under the checker's object; the frame rate cases either set the rate by hand or let it be
 * measured from frames of a known length.
 */
using Vantor;

namespace Framework.Tests.Diagnostics;

public sealed class SimpleOverlayTests : IDisposable
{
    private readonly DiagnosticsFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(46, 6, "FF0000FF", 276, "FF0000FF")]
    [InlineData(45, 5, "FFFFFFFF", 225, "FFFFFFFF")]
    [InlineData(25, 10, "FFFFFFFF", 250, "FFFFFFFF")]
    [InlineData(1, 251, "FFFFFFFF", 251, "FF0000FF")]
    [InlineData(0, 0, "FFFFFFFF", 0, "FFFFFFFF")]
    public void TheCheckerCountsSystemsAndParticlesBelowItInRedAboveTheirLimits(int systems, int particlesEach, string systemColor, int particles, string particleColor)
    {
        var root = new SceneObject("effects");
        root.AddComponent<ParticleChecker>();
        for (int i = 0; i < systems; i++)
        {
            var child = new SceneObject("system" + i);
            child.Transform.SetParent(root.Transform, false);
            var system = child.AddComponent<ParticleSystem>();
            // The cap is raised above the 251 particles of the largest case so that the emission
            // is not cut short.
            system.MaxParticles = 1000;
            system.Emit(particlesEach);
        }

        // This system is outside the checker's object; counting its five particles would change
        // both totals.
        var elsewhere = new SceneObject("elsewhere").AddComponent<ParticleSystem>();
        elsewhere.Emit(5);
        fx.Step();

        Assert.NotNull(Gui.DrawList.Find(GuiDrawKind.Label, $"<color=#{systemColor}><size=30>当前发射器数量 : {systems}</size></color>"));
        Assert.NotNull(Gui.DrawList.Find(GuiDrawKind.Label, $"<color=#{particleColor}><size=30>当前粒子数量 : {particles}</size></color>"));
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(12.5f, true)]
    [InlineData(40.01f, false)]
    public void TheFrameRateBoxIsRedAtFortyOrLess(float rate, bool red)
    {
        var show = new SceneObject("fps").AddComponent<ShowFPS>();
        // The first step lets the component start before its rate is overwritten. Both steps
        // together last 0.02 s, far below the half second after which it would measure a rate of
        // its own.
        fx.Step(1, 0.01f);
        show.currFPS = rate;
        fx.Step(1, 0.01f);

        var box = Gui.DrawList.Find(GuiDrawKind.Box, $"FPS:{rate:f2}")!.Value;
        Assert.Equal((35, red ? Color.Red : Color.White), (box.Style.FontSize, box.TextTint));
        Assert.NotNull(Gui.DrawList.Find(GuiDrawKind.Box, "Null"));
    }

    [Fact]
    public void TheFrameRateIsTheFramesOverTheTimeOfEachHalfSecond()
    {
        var show = new SceneObject("fps").AddComponent<ShowFPS>();
        // 1/32 s adds up exactly: sixteen frames make half a second, which is not above it.
        fx.Step(16, 0.03125f);
        Assert.Equal(0f, show.currFPS);
        fx.Step(1, 0.03125f);
        // The seventeenth frame takes the time to 0.53125 s, and 17 / 0.53125 = 32; the frame
        // count then starts again at 0.
        Assert.Equal(32f, show.currFPS, 0.001f);
        Assert.Equal(0, show.frames);
    }
}
