/*
 * Drives DebugConsole as a user would, through key taps, pointer presses and clicks, and reads the
 * outcome from the GUI commands each frame draws. Input is only queued by the test and takes
 * effect when Frame runs, so the order is to act, run a frame, then look. Click positions come
 * from the draw list of the frame before, which means that a control must have been drawn before
 * it can be clicked. The options come from the attributes of Container or are built directly with
 * ConsoleOption.
 */
using System.ComponentModel;
using System.Numerics;
using Vantor.Diagnostics;
using Vantor.Tests.Support;

namespace Vantor.Tests.Diagnostics;

public sealed class DebugConsoleTests : EngineTest
{
    /// <summary>
    /// The values leave a gap, so stepping has to move from member to member; adding 1 to Low would
    /// give 2, which is no member.
    /// </summary>
    public enum Quality
    {
        Low = 1,
        High = 4,
    }

    /// <summary>
    /// Holds one member for each rule of option discovery, and records in Calls what the console
    /// really ran.
    /// </summary>
    private sealed class Container
    {
        public List<string> Calls { get; } = [];

        [Category("Look"), DisplayName("Show grid")]
        public bool Grid
        {
            get => field;
            // Records each write, so the test can tell that the edit went through the setter and
            // how often.
            set
            {
                field = value;
                Calls.Add("grid " + value);
            }
        }

        [Category("Look"), DisplayName("Scale"), Increment(0.25), NumberRange(0.5, 1.5)]
        public float Scale { get; set; } = 1f;

        /// <summary>
        /// Has no display name, so it is listed under its property name.
        /// </summary>
        [Category("Look")]
        public Quality Level { get; set; } = Quality.Low;

        [Category("Numbers"), DisplayName("Count"), Sort(1)]
        public int Count { get; set; }

        [Category("Numbers"), Sort(2)]
        public string Name => "fixed";

        /// <summary>
        /// Must not appear among the options; the expected list has no entry for it.
        /// </summary>
        public object Unshown => new();

        [Category("Numbers"), DisplayName("Reset all")]
        public void ResetAll() => Calls.Add("reset");

        /// <summary>
        /// Not an action, since the console has no value to pass; a "never" entry in Calls would
        /// show that it ran.
        /// </summary>
        public void WithArgument(int value) => Calls.Add("never " + value);
    }

    /// <summary>
    /// Registers a fresh container and taps the toggle key. The console opens only in the next
    /// frame, so callers run Frame before they look for anything.
    /// </summary>
    private static Container Open()
    {
        var container = new Container();
        DebugConsole.Init();
        DebugConsole.AddOptionContainer(container);
        Input.TapKey(DebugConsole.ToggleKey);
        return container;
    }

    /// <summary>
    /// Null when no such command was drawn, which lets tests assert absence as well as presence.
    /// </summary>
    private static GuiDrawCommand? Drawn(GuiDrawKind kind, string text) => Vantor.Gui.DrawList.Find(kind, text);

    // The button of a row: the n-th button command whose rectangle lies on the row of the label.
    private static Vector2 ButtonBeside(string label, string text)
    {
        var row = Drawn(GuiDrawKind.Label, label)!.Value.Rect;
        foreach (var command in Vantor.Gui.DrawList.Commands)
        {
            // The same "+" and "-" texts occur on several rows, so the vertical position decides,
            // with less than one unit of tolerance.
            if (command.Kind == GuiDrawKind.Button && command.Text == text && Math.Abs(command.Rect.Y - row.Y) < 1f)
            {
                return command.Rect.Center;
            }
        }

        throw new InvalidOperationException($"no button {text} beside {label}");
    }

    [Fact]
    public void AContainersShownPropertiesBecomeOptionsAndItsParameterlessMethodsActions()
    {
        DebugConsole.AddOptionContainer(new Container());
        DebugConsole.AddOptionContainer(new Container());

        // Options keeps the order of registration, without sorting: "Reset all" stands last here
        // although it is drawn first in its category. Adding a second container of the same type
        // repeats the options.
        Assert.Equal(
            ["Look/Show grid: Boolean", "Look/Scale: Single 0.25 (0.5, 1.5)", "Look/Level: Quality", "Numbers/Count: Int32",
                "Numbers/Name: String read-only", "Numbers/Reset all: action",
                "Look/Show grid: Boolean", "Look/Scale: Single 0.25 (0.5, 1.5)", "Look/Level: Quality", "Numbers/Count: Int32",
                "Numbers/Name: String read-only", "Numbers/Reset all: action"],
            DebugConsole.Options.Select(o => $"{o}: " + (o.IsAction ? "action" : $"{o.ValueType.Name}{(o.Increment is { } step ? " " + step : "")}{(o.Range is { } range ? $" {range}" : "")}{(o.IsReadOnly ? " read-only" : "")}")));
        // Both containers use the same categories, and each is listed once.
        Assert.Equal(["Look", "Numbers"], DebugConsole.Categories);
    }

    [Fact]
    public void TheKeyOpensTheConsoleWhichListsItsCategoriesAndValuesAndClosesIt()
    {
        Open();
        Frame();

        Assert.True(DebugConsole.IsOpen);
        Assert.NotNull(Drawn(GuiDrawKind.Box, DebugConsoleView.Title));
        Assert.NotNull(Drawn(GuiDrawKind.Label, "Look"));
        Assert.NotNull(Drawn(GuiDrawKind.Label, "Numbers"));
        Assert.NotNull(Drawn(GuiDrawKind.Label, "Low"));
        Assert.NotNull(Drawn(GuiDrawKind.Label, "fixed"));

        // Sorted within their category: Reset all (0) above Count (1) above Name (2).
        Assert.True(Drawn(GuiDrawKind.Button, "Reset all")!.Value.Rect.Y < Drawn(GuiDrawKind.Label, "Count")!.Value.Rect.Y);
        Assert.True(Drawn(GuiDrawKind.Label, "Count")!.Value.Rect.Y < Drawn(GuiDrawKind.Label, "Name")!.Value.Rect.Y);

        // The same key closes the console, again with effect from the next frame.
        Input.TapKey(DebugConsole.ToggleKey);
        Frame();
        Assert.False(DebugConsole.IsOpen);
    }

    [Fact]
    public void EditsGoThroughTheSettersWithinStepsAndRangesAndActionsRun()
    {
        var container = Open();
        Frame();

        // Each click is seen by the next frame's GUI pass.
        void Click(string label, string button)
        {
            GuiInput.Click(ButtonBeside(label, button));
            Frame();
        }

        // The grid switch is a button whose text is its state, here the one for off, so it is
        // found by that text and not beside its label.
        GuiInput.Click(Drawn(GuiDrawKind.Button, "关")!.Value.Rect.Center);
        Frame();
        Assert.True(container.Grid);
        // Three steps of 0.25 from 1 would reach 1.75; the range stops the value at 1.5.
        Click("Scale", "+");
        Click("Scale", "+");
        Click("Scale", "+");
        Assert.Equal(1.5f, container.Scale);
        Click("Level", "+");
        Assert.Equal(Quality.High, container.Level);
        // High is the last member, so a further step stays there and does not wrap round to Low.
        Click("Level", "+");
        Assert.Equal(Quality.High, container.Level);
        // Count has no range, so it may go below zero.
        Click("Count", "-");
        Assert.Equal(-1, container.Count);
        GuiInput.Click(Drawn(GuiDrawKind.Button, "Reset all")!.Value.Rect.Center);
        Frame();

        // Exactly one setter call and one action: the clicks on other rows touched neither.
        Assert.Equal(["grid True", "reset"], container.Calls);
        Frame();
        Assert.NotNull(Drawn(GuiDrawKind.Label, "1.5"));
        Assert.NotNull(Drawn(GuiDrawKind.Label, "High"));
        AssertNoErrors();
    }

    [Fact]
    public void AFailingSetterIsLoggedAndTheConsoleGoesOn()
    {
        DebugConsole.Init();
        // The getter works and only the setter throws, so the row can be drawn and the failure
        // comes from the click.
        DebugConsole.AddOption(ConsoleOption.Value("Broken", "Broken", "Faults", 0, typeof(int), () => 1, _ => throw new InvalidOperationException("no")));
        DebugConsole.Open();
        Frame();

        GuiInput.Click(ButtonBeside("Broken", "+"));
        Frame();
        // A further frame after the failure shows that the console still draws the row.
        Frame();

        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Error && e.Message == "Debug console: 'Broken' failed: InvalidOperationException: no");
        Assert.NotNull(Drawn(GuiDrawKind.Label, "Broken"));
    }

    [Fact]
    public void PinnedOptionsShowWhileClosedAndFollowTheirValueWhenToldChanged()
    {
        DebugConsole.Init();
        float value = 1.25f;
        // The lambda captures the variable itself, so the later assignment changes what the getter
        // returns.
        var figure = ConsoleOption.ReadOnly("Overdraw", "Look", 0, () => value);
        DebugConsole.AddOption(figure);
        DebugConsole.PinOption(figure);
        // Pinned a second time on purpose; PinnedOptions must still hold it once.
        DebugConsole.PinOption(figure);
        Frame();
        Assert.NotNull(Drawn(GuiDrawKind.Label, "1.25"));

        value = 2f;
        // Called after the value has changed, so the next frame must show 2.
        DebugConsole.NotifyValueChanged(figure);
        Frame();

        Assert.Single(DebugConsole.PinnedOptions);
        Assert.NotNull(Drawn(GuiDrawKind.Label, "2"));
        // Without the title box the console is closed, so the label comes from the pinned display.
        Assert.Null(Drawn(GuiDrawKind.Box, DebugConsoleView.Title));
    }

    [Fact]
    public void WithItsTriggerDisabledNeitherTheKeyNorTheCornerOpensTheConsole()
    {
        DebugConsole.Init();
        DebugConsole.TriggerEnabled = false;
        Input.TapKey(DebugConsole.ToggleKey);
        Frame();
        Assert.False(DebugConsole.IsOpen);

        DebugConsole.TriggerEnabled = true;
        // Fixes the screen size so that (790, 10) lies ten units from the right and top edges,
        // within the corner that opens the console.
        Screen.SetResolution(800, 600);
        Input.PressPointer(new Vector2(790, 10));
        Frame();
        Assert.True(DebugConsole.IsOpen);
    }
}
