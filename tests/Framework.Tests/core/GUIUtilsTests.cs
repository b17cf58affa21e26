/*
 * Drives GUIUtils through a simulated engine: methods of a target object are found by name prefix
 * and run, or offered as buttons, while the GUI is drawn. Panel forwards OnGUI to a delegate,
 * FrameDriver.Step advances a frame, and the tests then inspect Gui.DrawList or the calls recorded
 * by Target. Clicks queued through GuiInput take effect in the next step. The engine log is
 * captured for the whole test, because failures inside test methods show up there and not as
 * exceptions.
 */
using System.Numerics;
using System.Reflection;
using Qrx;
using Vantor;

namespace Framework.Tests.Core;

public sealed class GUIUtilsTests : IDisposable
{
    [Name("Fish panel")]
    [Desc("the panel")]
    public class Target
    {
        /// <summary>
        /// Being static, this count outlives a test instance, so a test that reads it must set it
        /// to zero first.
        /// </summary>
        public static int StaticCalls;

        public List<string> Calls { get; } = new();

        [Desc("sets up")]
        public void T_Init() => Calls.Add("T_Init");

        public void TC_Reset() => Calls.Add("TC_Reset");

        [Name("重置全部")]
        public void TC_ResetAll() => Calls.Add("TC_ResetAll");

        public void TT_Top() => Calls.Add("TT_Top");

        /// <summary>
        /// Throws on purpose: the exception must reach the engine log without stopping the target's
        /// other methods.
        /// </summary>
        public void T_Broken() => throw new InvalidOperationException("test method broke");

        /// <summary>
        /// The parameter cannot be supplied by the caller, so this method is reported as an error
        /// and its body must not run.
        /// </summary>
        public void T_NeedsArgument(int value) => Calls.Add("never " + value);

        public static void T_Static() => StaticCalls++;

        public void Other() => Calls.Add("Other");
    }

    public sealed class Derived : Target
    {
        public void TC_Extra() => Calls.Add("TC_Extra");
    }

    private sealed class Panel : Behaviour
    {
        public Action? Draw { get; set; }

        protected override void OnGUI() => Draw?.Invoke();
    }

    private readonly FrameDriver _driver;
    private readonly EngineLogCapture _log;

    public GUIUtilsTests()
    {
        EngineLog.WriteToStandardOutput = false;
        // Capturing starts before the driver does, so log entries from its start are included too;
        // Dispose releases the two in reverse order.
        _log = EngineLog.Capture();
        _driver = FrameDriver.Start();
        // The line test relies on this size for its expected width of 800 and height of 600.
        Screen.SetResolution(800, 600);
    }

    public void Dispose()
    {
        _driver.Dispose();
        _log.Dispose();
    }

    private void OnGui(Action draw) => new SceneObject("panel").AddComponent<Panel>().Draw = draw;

    /// <summary>
    /// Gives null when no such button was drawn, which is how tests prove a button's absence.
    /// </summary>
    private static GuiDrawCommand? ButtonNamed(string text) => Gui.DrawList.Find(GuiDrawKind.Button, text);

    [Fact]
    public void TestFunctionsRunAlwaysGetButtonsOrWaitForTheTopCall()
    {
        var target = new Derived();
        Target.StaticCalls = 0;
        OnGui(() => GUIUtils.CallTestFunction(target));

        _driver.Step();
        // Two frames show the repetition: T_Init is recorded twice and the static count reaches 2,
        // while the TC_ methods only gain buttons.
        _driver.Step();

        Assert.Equal(["T_Init", "T_Init"], target.Calls);
        Assert.Equal(2, Target.StaticCalls);
        Assert.NotNull(ButtonNamed("Reset"));
        Assert.NotNull(ButtonNamed("重置全部"));
        Assert.NotNull(ButtonNamed("Extra"));
        Assert.Null(ButtonNamed("TT_Top"));
        Assert.True(_log.Contains("test method broke", EngineLogType.Exception));
        Assert.True(_log.Contains("T_NeedsArgument needs arguments", EngineLogType.Error));

        // The rectangle comes from the last drawn frame, so a frame must have run before the
        // click. The centre is used to hit the button surely.
        var reset = ButtonNamed("Reset")!.Value.Rect;
        GuiInput.Click(new Vector2(reset.X + reset.Width / 2, reset.Y + reset.Height / 2));
        _driver.Step();
        // The click frame also runs T_Init again, hence three entries before TC_Reset.
        Assert.Equal(["T_Init", "T_Init", "T_Init", "TC_Reset"], target.Calls);

        target.Calls.Clear();
        GUIUtils.CallTestTopFunction(target);
        Assert.Equal(["TT_Top"], target.Calls);
    }

    [Fact]
    public void CallTableMapsEachTestMethodToItsAction()
    {
        var target = new Target();
        var table = GUIUtils.GetCallTestFunction(target);

        // The table holds T_ and TC_ methods only; TT_Top and Other are left out. Building it must
        // not invoke anything, as the empty call list shows.
        Assert.Equal(
            ["TC_Reset", "TC_ResetAll", "T_Broken", "T_Init", "T_NeedsArgument", "T_Static"],
            table.Keys.Select(m => m.Name).Order(StringComparer.Ordinal));
        Assert.Empty(target.Calls);

        var init = table.Keys.Single(m => m.Name == "T_Init");
        table[init](init);
        Assert.Equal(["T_Init"], target.Calls);

        var reset = table.Keys.Single(m => m.Name == "TC_Reset");
        // For a TC_ method the action draws a button and does not call the method, so it has to
        // run inside OnGUI.
        OnGui(() => table[reset](reset));
        _driver.Step();
        Assert.NotNull(ButtonNamed("Reset"));
        Assert.Equal(["T_Init"], target.Calls);
    }

    [Fact]
    public void NamesAndDescriptionsComeFromTheAnnotations()
    {
        Assert.Equal("Fish panel", GUIUtils.GetTypeName(typeof(Target)));
        // Without a Name annotation a type falls back to its full name, whereas a method yields
        // null.
        Assert.Equal(typeof(Panel).FullName, GUIUtils.GetTypeName(typeof(Panel)));
        Assert.Equal("重置全部", GUIUtils.GetMethodName(typeof(Target).GetMethod("TC_ResetAll")!));
        Assert.Null(GUIUtils.GetMethodName(typeof(Target).GetMethod("TC_Reset")!));
        Assert.Equal("sets up", GUIUtils.GetMemberDesc(typeof(Target), "T_Init"));
        Assert.Equal("sets up", GUIUtils.GetMemberDesc(typeof(Target).GetMethod("T_Init")!));
        Assert.Null(GUIUtils.GetMemberDesc(typeof(Target), "TC_Reset"));
        Assert.Null(GUIUtils.GetMemberDesc(typeof(Target), "NoSuchMember"));
        Assert.Null(GUIUtils.GetMemberDesc(typeof(Target).GetMethod("Other")!));
    }

    [Fact]
    public void LinesSpanTheirGroupAndButtonsRunTheirAction()
    {
        int clicked = 0;
        OnGui(() =>
        {
            GUIUtils.HLine(2);
            GuiLayout.BeginHorizontal();
            GUIUtils.VLine(3);
            GUIUtils.Button("Go", () => clicked++);
            GUIUtils.Button("Nothing", null);
            GuiLayout.EndHorizontal();
        });
        _driver.Step();

        var boxes = Gui.DrawList.Commands.Where(c => c.Kind == GuiDrawKind.Box).ToArray();
        // The horizontal line is 800 wide and 2 high. The vertical one is 3 wide and reaches from
        // its own top to the bottom of the 600 high screen.
        Assert.Equal((800f, 2f), (boxes[0].Rect.Width, boxes[0].Rect.Height));
        Assert.Equal((3f, 600f - boxes[1].Rect.Y), (boxes[1].Rect.Width, boxes[1].Rect.Height));

        foreach (string name in new[] { "Go", "Nothing" })
        {
            var rect = ButtonNamed(name)!.Value.Rect;
            GuiInput.Click(new Vector2(rect.X + 1, rect.Y + 1));
            _driver.Step();
        }

        // Both buttons were clicked, but the one with a null action must do nothing, so the count
        // stays at 1.
        Assert.Equal(1, clicked);
    }
}
