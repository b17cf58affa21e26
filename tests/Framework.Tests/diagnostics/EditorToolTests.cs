/*
 * Checks the editor tools: the fill counts behind an effect's overdraw figures, the sliding curve
 * of samples, the pausable coroutines with their manager, and the particle exporter. xUnit builds
 * a new instance of the class for each test case, so each case gets its own headless engine
 * through the fixture and disposes it afterwards. The figures, the curve, the folder rule and the
 * picture composition are called directly; the coroutines and the exporter component need frames,
 * which pass when a test calls the fixture's step.
 */
using System.Collections;
using EditorTools.ParticleEffectProfiler;
using Vantor;

namespace Framework.Tests.Diagnostics;

public sealed class EditorToolTests : IDisposable
{
    private readonly DiagnosticsFixture fx = new();

    public void Dispose() => fx.Dispose();

    private sealed class Host : Behaviour
    {
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(4, 400, 1000, 100, 250, 2)]
    [InlineData(3, 0, 30, 0, 10, 0)]
    [InlineData(2, 7, 3, 3, 1, 0)]
    public void TheFillAveragesAndRateAreWholeNumbers(int times, int total, int actual, int average, int actualAverage, int rate)
    {
        // The results are cut to whole numbers: 7 over 2 draws gives 3, 3 over 2 gives 1, and 1 to
        // 3 gives a rate of 0. No draws, or a fill total of 0, must read 0 instead of dividing by
        // zero, as the first and third rows show.
        var data = new OverDrawData("High") { pixDrawTimes = times, pixTotal = total, pixActualDrawTotal = actual };

        Assert.Equal((average, actualAverage, rate), (data.GetPixDrawAverage(), data.GetPixActualDrawAverage(), data.GetPixRate()));
        Assert.Equal(
            ["特效原填充像素点：" + average, "特效实际填充像素点：" + actualAverage, "平均每像素overdraw率：" + rate],
            [data.GetPixDrawAverageStr(), data.GetPixActualDrawAverageStr(), data.GetPixRateStr()]);
    }

    [Fact]
    public void AnEffectCountsItsSamplesAtTheCurrentQualityAndSkipsEmptyOnes()
    {
        var effect = new SingleEffectEvla();
        effect.UpdateOneData(100, 300);
        // A sample without a positive value is not counted as a draw, so these two leave the first
        // quality at one draw with 100 and 300.
        effect.UpdateOneData(0, 0);
        effect.UpdateOneData(-5, 0);
        // Qualities are numbered from 1 while the list starts at 0, so quality 3 lands in entry 2,
        // "Low"; 0 is out of range and throws.
        effect.ChangeQuality(3);
        // One positive value is enough for a sample to count, even when the other is 0.
        effect.UpdateOneData(0, 40);

        Assert.Equal(["High", "Middle", "Low"], effect.overDrawDatas.Select(d => d.quality));
        Assert.Equal((1, 100, 300), (effect.overDrawDatas[0].pixDrawTimes, effect.overDrawDatas[0].pixTotal, effect.overDrawDatas[0].pixActualDrawTotal));
        Assert.Equal((1, 0, 40), (effect.overDrawDatas[2].pixDrawTimes, effect.overDrawDatas[2].pixTotal, effect.overDrawDatas[2].pixActualDrawTotal));
        Assert.Throws<ArgumentOutOfRangeException>(() => effect.ChangeQuality(0));
    }

    [Fact]
    public void ACurveFillsItsWindowOnceOrSlidesInALoop()
    {
        var once = new ParticleEffectCurve();
        var loop = new ParticleEffectCurve();
        // One second is a window of 30 keys. Without the loop, values 1 to 30 stay and the last
        // ten are ignored; with it the oldest drop out and the keys are renumbered from 0, leaving
        // 11 to 40, whose average is (11 + 40) / 2 = 25.5.
        for (int i = 1; i <= 40; i++)
        {
            once.UpdateAnimationCurve(i, loop: false, second: 1);
            loop.UpdateAnimationCurve(i, loop: true, second: 1);
        }

        Assert.Equal(30, once.keys.Count);
        Assert.Equal((29f, 30f), once.keys[^1]);
        Assert.Equal(Enumerable.Range(0, 30).Select(i => ((float)i, (float)(i + 11))), loop.keys);
        Assert.Equal((25.5f, 40f), (loop.Average(), loop.Maximum()));

        // A shorter window trims the curve; an empty or all-negative curve reads 0.
        loop.UpdateAnimationCurve(-1, loop: false, second: 0);
        Assert.Empty(loop.keys);
        Assert.Equal((0f, 0f), (loop.Average(), loop.Maximum()));
    }

    /// <summary>
    /// An iterator's body runs only when it is advanced, so the length of the list tells how many
    /// steps the coroutine has taken. The failure comes after the last yield, on the advance that
    /// would otherwise end the routine.
    /// </summary>
    private static IEnumerator Counting(List<int> steps, int count, bool fail = false)
    {
        for (int i = 0; i < count; i++)
        {
            steps.Add(i);
            yield return null;
        }

        if (fail)
        {
            throw new InvalidOperationException("broke");
        }
    }

    [Fact]
    public void APausableRoutineRunsPausesResumesAndFinishesOnce()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var steps = new List<int>();
        var finished = new List<CustomCoroutine>();
        // Starting runs the routine up to its first yield at once, which is why one step is
        // recorded before a frame has passed.
        var coroutine = host.StartCustomCoroutine(Counting(steps, 5))!;
        coroutine.onFinish = finished.Add;
        Assert.Equal((CustomCoroutineState.Running, 1), (coroutine.State, steps.Count));
        Assert.Contains(coroutine, CustomCoroutineManager.Instance.Running);

        // Three frames while paused must add no step; otherwise the count would no longer be 1.
        CustomCoroutineManager.Instance.PauseAll();
        fx.Step(3);
        Assert.Equal((CustomCoroutineState.Pause, 1), (coroutine.State, steps.Count));
        CustomCoroutineManager.Instance.ResumeAll();
        // Ten frames are more than the four remaining steps and the end need, so a second finish
        // callback would also show up in the list.
        fx.Step(10);

        Assert.Equal([0, 1, 2, 3, 4], steps);
        Assert.Equal(CustomCoroutineState.Finished, coroutine.State);
        Assert.Equal([coroutine], finished);
        Assert.Empty(CustomCoroutineManager.Instance.Running);
        // A finished coroutine cannot be started again; the error names the state that forbids it.
        var again = Assert.Throws<InvalidOperationException>(() => coroutine.Start());
        Assert.Equal("Unable to start coroutine in state: Finished", again.Message);
    }

    [Fact]
    public void AStoppedOrFailingRoutineFinishesAndAMissingHostOrRoutineStartsNothing()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var steps = new List<int>();
        var stopped = host.StartCustomCoroutine(Counting(steps, 100))!;
        // This routine gets a list of its own, so the single entry expected in the other list
        // comes from the stopped routine alone. Its first step runs at the start, and it throws
        // when a later frame advances it.
        var failing = host.StartCustomCoroutine(Counting([], 1, fail: true))!;
        stopped.Stop();
        fx.Step(3);

        Assert.Equal((CustomCoroutineState.Finished, CustomCoroutineState.Finished), (stopped.State, failing.State));
        Assert.Single(steps);
        // The exception does not escape from the step: it ends the coroutine and goes to the log
        // as an error whose last words are the exception's message.
        Assert.Contains(fx.Log.Entries, e => e.Type == EngineLogType.Error && e.Message.StartsWith("Exception in coroutine: ", StringComparison.Ordinal) && e.Message.EndsWith("  broke", StringComparison.Ordinal));
        Assert.Null(host.StartCustomCoroutine(null));
        Assert.Null(((Host?)null).StartCustomCoroutine(Counting(steps, 1)));

        var manager = CustomCoroutineManager.Instance;
        // Destroying the manager's object must not leave a dead manager behind: the next access
        // has to give another one.
        EngineObject.DestroyImmediate(manager.SceneObject);
        Assert.NotSame(manager, CustomCoroutineManager.Instance);
    }

    [Theory]
    [InlineData("Fire burst", "Fire burst")]
    [InlineData("../../etc", "etc")]
    [InlineData("a/b\\c", "abc")]
    [InlineData("..", "unnamed")]
    [InlineData(" / ", "unnamed")]
    public void TheExportFolderIsTheObjectsNameWithoutPathPartsInsideTheRoot(string objectName, string folder)
    {
        string root = Path.Combine(fx.Folder, "PNG_Animations");
        string path = ParticleExporter.ExportFolder(root, objectName);

        Assert.Equal(Path.Combine(root, folder), path);
        // Resolving both paths first exposes any ".." left in the name, and the closing separator
        // keeps a sibling folder that merely begins with the root's name from passing.
        Assert.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, Path.GetFullPath(path), StringComparison.Ordinal);
    }

    [Fact]
    public void APixelsTransparencyComesFromItsPicturesOverBlackAndOverWhite()
    {
        Texture2D Picture(params Color32[] pixels)
        {
            var texture = new Texture2D(pixels.Length, 1);
            texture.SetPixels32(pixels);
            return texture;
        }

        // Read the pictures pixel by pixel: opaque red looks the same over both; a clear pixel
        // shows the background itself; the third differs by 255 - 128 = 127 in red's missing
        // channels or 127 in green and blue, giving alpha 255 - 127 = 128 and full red once 128 is
        // divided by that alpha.
        var overBlack = Picture(new Color32(255, 0, 0, 255), new Color32(0, 0, 0, 255), new Color32(128, 0, 0, 255));
        var overWhite = Picture(new Color32(255, 0, 0, 255), new Color32(255, 255, 255, 255), new Color32(255, 127, 127, 255));

        Assert.Equal(
            [new Color32(255, 0, 0, 255), default, new Color32(255, 0, 0, 128)],
            ParticleExporter.Compose(overBlack, overWhite).GetPixels32());
    }

    [Fact]
    public void TheExporterWorksOnlyUnderTheEditorProfile()
    {
        // With a main camera in the scene, the exporter cannot be stopping merely for want of one.
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var exporter = new SceneObject("effect").AddComponent<ParticleExporter>();
        exporter.folder = fx.Folder;
        fx.Step(3);

        Assert.False(exporter.Enabled);
        Assert.False(Directory.Exists(Path.Combine(fx.Folder, "effect")));
        Assert.Equal(0, Time.CaptureFramerate);
    }
}
