/*
 * Update advances the refresh clock and handles the toggle key and the corner press; OnGUI then
 * draws either the panel or the pinned box. Both work on the engine's DebugConsoleState, which
 * DebugConsole also changes. Drawing takes value texts from the _texts cache instead of calling
 * getters, and Refresh refills that cache when the state's Version differs from _shownVersion or
 * the clock runs out. Edits go through Act, which runs the setter or action and raises Version, so
 * the next OnGUI reads the values again.
 */
using System.Globalization;

namespace Vantor.Diagnostics;

/// <summary>
/// Draws the debug console in the GUI pass and opens and closes it. The entries stand in columns, category by
/// category: a true-or-false option as a switch, an enumeration or a number between a minus and a plus button (a
/// number moves by its step and stays in its range), a read-only one as its value, an action as a button. The
/// values are read again when one is told changed, after every edit and four times a second; in between the
/// panel draws the texts it has.
/// </summary>
internal sealed class DebugConsoleView : Behaviour
{
    public const string Title = "调试控制台";
    public const string CloseText = "关闭";
    public const float RowHeight = 30f;
    public const float ColumnWidth = 400f;
    private const float RefreshSeconds = 0.25f;
    private const float Margin = 20f;
    private const float LabelWidth = 190f;
    private const float ButtonWidth = 32f;

    /// <summary>
    /// Value texts by entry, emptied on each refresh so that removed entries do not linger. Actions
    /// have none, and neither do unpinned entries while the console is closed.
    /// </summary>
    private readonly Dictionary<ConsoleOption, string> _texts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Version starts at 0 and counts up, so -1 forces a refresh on the first draw.
    /// </summary>
    private int _shownVersion = -1;
    private float _sinceRefresh;
    private GuiStyle? _panel;
    private GuiStyle? _header;
    private GuiStyle? _row;
    private GuiStyle? _pins;

    protected override void Update()
    {
        var state = Engine.Current.GetSubsystem<DebugConsoleState>();
        // Counted before the trigger check, so an open panel keeps refreshing while the trigger is
        // disabled.
        _sinceRefresh += Time.UnscaledDeltaTime;
        if (!state.TriggerEnabled)
        {
            // Only the key and the corner are switched off: a panel opened by code still draws and
            // can be closed with its button.
            return;
        }

        if (Input.GetKeyDown(DebugConsole.ToggleKey))
        {
            if (state.IsOpen)
            {
                DebugConsole.Close();
            }
            else
            {
                DebugConsole.Open();
            }
        }
        else if (!state.IsOpen && PressedInTrigger())
        {
            // The corner opens but does not close, because the panel's close button partly lies in
            // the same square and handles presses there itself.
            DebugConsole.Open();
        }
    }

    protected override void OnGUI()
    {
        var state = Engine.Current.GetSubsystem<DebugConsoleState>();
        // With nothing to show, no getter is called at all.
        if (!state.IsOpen && state.Pinned.Count == 0)
        {
            return;
        }

        if (state.Version != _shownVersion || _sinceRefresh >= RefreshSeconds)
        {
            Refresh(state);
        }

        MakeStyles();
        if (state.IsOpen)
        {
            DrawPanel(state);
        }
        else
        {
            DrawPins(state);
        }
    }

    private static bool PressedInTrigger()
    {
        foreach (var pointer in Input.PointerEvents)
        {
            // Y counts down from the top edge. On a screen 1920 wide, a press counts from X 1856
            // on and down to Y 64.
            if (pointer.Pressed && pointer.Position.X >= Screen.Width - DebugConsole.TriggerSize && pointer.Position.Y <= DebugConsole.TriggerSize)
            {
                return true;
            }
        }

        return false;
    }

    private void Refresh(DebugConsoleState state)
    {
        // Noted before the getters run: if one of them reports a change, the versions differ again
        // and the next draw refreshes once more.
        _shownVersion = state.Version;
        _sinceRefresh = 0f;
        _texts.Clear();
        foreach (var option in state.Options)
        {
            // While closed, only pinned values are read, which spares the other getters.
            // DebugConsole.Open raises Version, so the rest are read before the panel first draws.
            if (!option.IsAction && (state.IsOpen || state.Pinned.Contains(option)))
            {
                _texts[option] = ReadText(option);
            }
        }
    }

    /// <summary>
    /// Catches everything, since one failing getter would otherwise stop the whole panel from
    /// drawing. Getters made by ConsoleOptionReader run through reflection, which wraps their
    /// exceptions, so the inner message is the one worth logging.
    /// </summary>
    private static string ReadText(ConsoleOption option)
    {
        try
        {
            return ValueText(option.GetValue());
        }
        catch (Exception e)
        {
            EngineLog.LogError($"Debug console: reading '{option.Label}' failed: {(e as System.Reflection.TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            return "?";
        }
    }

    /// <summary>How the console writes a value: numbers with up to three decimals, true or false as 开 or 关.</summary>
    internal static string ValueText(object? value) => value switch
    {
        null => "",
        bool flag => flag ? "开" : "关",
        float number => number.ToString("0.###", CultureInfo.InvariantCulture),
        double number => number.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Called from OnGUI before any drawing, as the draw methods rely on these styles. Each is
    /// built once from the current skin and not built again when Gui.Skin changes.
    /// </summary>
    private void MakeStyles()
    {
        var skin = Gui.Skin;
        _panel ??= new GuiStyle(skin.Box) { Background = new Color(0.05f, 0.07f, 0.1f, 0.92f), FontSize = 22, Alignment = UI.TextAnchor.UpperLeft };
        _header ??= new GuiStyle(skin.Label) { FontSize = 18, TextColor = new Color(1f, 0.82f, 0.3f, 1f) };
        _row ??= new GuiStyle(skin.Label) { FontSize = 16 };
        _pins ??= new GuiStyle(skin.Box) { FontSize = 16, Alignment = UI.TextAnchor.UpperLeft, Background = new Color(0f, 0f, 0f, 0.7f) };
    }

    private void DrawPanel(DebugConsoleState state)
    {
        float width = Screen.Width - (2 * Margin);
        float height = Screen.Height - (2 * Margin);
        Gui.Box(new Rect(Margin, Margin, width, height), Title, _panel);
        if (Gui.Button(new Rect(Margin + width - 90f, Margin + 6f, 80f, RowHeight), CloseText))
        {
            DebugConsole.Close();
            // The console is closed from here on, so the entries are left out of this draw.
            return;
        }

        float top = Margin + 50f;
        float bottom = Margin + height - 10f;
        float x = Margin + 12f;
        // x and y are the drawing position, passed by reference so that each category goes on
        // where the previous one ended.
        float y = top;
        if (state.Pinned.Count > 0)
        {
            // Pinned entries come first, in the order they were pinned, and appear again under
            // their own category.
            DrawCategory("已固定", state.Pinned, ref x, ref y, top, bottom);
        }

        foreach (string category in state.Categories)
        {
            DrawCategory(category, EntriesOf(state, category), ref x, ref y, top, bottom);
        }
    }

    /// <summary>
    /// One list reused for all categories: what EntriesOf returns is valid only until its next
    /// call, so it must be drawn before the next category is asked for.
    /// </summary>
    private readonly List<ConsoleOption> _entries = [];

    // A category's entries by their sort priority, keeping the order they came in among equals.
    private List<ConsoleOption> EntriesOf(DebugConsoleState state, string category)
    {
        _entries.Clear();
        foreach (var option in state.Options)
        {
            if (option.Category == category)
            {
                int at = _entries.Count;
                // Walks back past higher priorities only and stops behind an equal one. Entries A
                // 5, B 0, C 5 end up as B, A, C.
                while (at > 0 && _entries[at - 1].SortPriority > option.SortPriority)
                {
                    at--;
                }

                _entries.Insert(at, option);
            }
        }

        return _entries;
    }

    private void DrawCategory(string name, List<ConsoleOption> entries, ref float x, ref float y, float top, float bottom)
    {
        // Asks for room for the heading and one row, so a heading never stands alone at the foot
        // of a column. With a screen height of 720, bottom is 690: a heading at y 630 stays, one
        // at 631 starts the next column.
        if (y + (2 * RowHeight) > bottom)
        {
            x += ColumnWidth;
            y = top;
        }

        Gui.Label(new Rect(x, y, ColumnWidth - 10f, RowHeight), name, _header);
        y += RowHeight;
        foreach (var option in entries)
        {
            // A long category runs on in the next column without repeating its heading.
            if (y + RowHeight > bottom)
            {
                x += ColumnWidth;
                y = top;
            }

            DrawEntry(option, new Rect(x, y, ColumnWidth - 16f, RowHeight - 2f));
            y += RowHeight;
        }

        y += 6f;
    }

    /// <summary>
    /// Chooses the control by the entry's kind. Actions are dealt with first because they have
    /// neither a value text nor an editable type.
    /// </summary>
    private void DrawEntry(ConsoleOption option, Rect row)
    {
        if (option.IsAction)
        {
            if (Gui.Button(row, option.Label))
            {
                Act(option, static o => o.Invoke());
            }

            return;
        }

        Gui.Label(new Rect(row.X, row.Y, LabelWidth, row.Height), option.Label, _row);
        // An entry added since the last refresh has no text yet and shows blank until the next
        // one.
        string text = _texts.TryGetValue(option, out string? shown) ? shown : "";
        float editorX = row.X + LabelWidth;
        float editorWidth = row.Width - LabelWidth;
        var type = option.ValueType;
        // Texts have no editor here, so a string option is only shown even when it has a setter.
        if (option.IsReadOnly || type == typeof(string))
        {
            Gui.Label(new Rect(editorX, row.Y, editorWidth, row.Height), text, _row);
        }
        else if (type == typeof(bool))
        {
            // The switch position is derived from the cached text, which avoids a getter call on
            // each draw. It depends on ValueText giving true a text of its own.
            bool value = text == ValueText(true);
            if (Gui.Toggle(new Rect(editorX, row.Y, 80f, row.Height), value, text) != value)
            {
                // Sets the opposite of the value shown, not of the value the getter would give
                // now.
                Act(option, o => o.SetValue(!value));
            }
        }
        else
        {
            // Collected first and applied after both buttons and the text are drawn, so the row is
            // complete before any setter runs.
            int direction = 0;
            if (Gui.Button(new Rect(editorX, row.Y, ButtonWidth, row.Height), "-"))
            {
                direction = -1;
            }

            Gui.Label(new Rect(editorX + ButtonWidth + 4f, row.Y, editorWidth - (2 * ButtonWidth) - 8f, row.Height), text, _row);
            if (Gui.Button(new Rect(editorX + editorWidth - ButtonWidth, row.Y, ButtonWidth, row.Height), "+"))
            {
                direction = 1;
            }

            if (direction != 0)
            {
                Act(option, o => Step(o, direction));
            }
        }
    }

    /// <summary>
    /// Runs a setter or action so that its exceptions end in the log and the panel goes on drawing.
    /// Version is raised after a failure too, since the code may have changed something before it
    /// threw.
    /// </summary>
    private void Act(ConsoleOption option, Action<ConsoleOption> change)
    {
        try
        {
            change(option);
        }
        catch (Exception e)
        {
            var cause = (e as System.Reflection.TargetInvocationException)?.InnerException ?? e;
            EngineLog.LogError($"Debug console: '{option.Label}' failed: {cause.GetType().Name}: {cause.Message}");
        }

        // Whatever the setter or action changed shows in this very draw's next read.
        Engine.Current.GetSubsystem<DebugConsoleState>().Version++;
    }

    /// <summary>Moves an enumeration to its next or previous member, a number by its step within its range.</summary>
    internal static void Step(ConsoleOption option, int direction)
    {
        // Reads the live value rather than the cached text, so a step starts from what the option
        // holds now.
        object? value = option.GetValue();
        var type = option.ValueType;
        if (type.IsEnum)
        {
            // Members come in order of value, not of declaration. Stepping does not wrap: for
            // BatteryStatus, plus moves Discharging (2) to NotCharging (3) but leaves Full (4)
            // where it is.
            var members = Enum.GetValuesAsUnderlyingType(type);
            long current = Convert.ToInt64(value, CultureInfo.InvariantCulture);
            int index = -1;
            for (int i = 0; i < members.Length; i++)
            {
                if (Convert.ToInt64(members.GetValue(i), CultureInfo.InvariantCulture) == current)
                {
                    index = i;
                }
            }

            // A value that is no member goes to the first or the last member.
            int next = index < 0 ? (direction > 0 ? 0 : members.Length - 1) : Math.Clamp(index + direction, 0, members.Length - 1);
            option.SetValue(Enum.ToObject(type, members.GetValue(next)!));
            return;
        }

        bool whole = ConsoleOptionReader.IsWholeNumber(type);
        double step = option.Increment ?? (whole ? 1 : 0.1);
        // Calculated as a double for every number type. Without a range, a step past the type's
        // limits makes the conversion in SetValue throw: a byte at 255 stays 255 and Act logs the
        // overflow.
        double number = Convert.ToDouble(value, CultureInfo.InvariantCulture) + (direction * step);
        if (option.Range is { } range)
        {
            // A step that overshoots lands on the bound: 9.5 plus 1 in a range of 0 to 10 gives
            // 10. A value already outside the range is pulled back in.
            number = Math.Clamp(number, range.Min, range.Max);
        }

        // Repeated decimal steps drift (0.1 + 0.2): the value is kept to the step's own precision.
        number = whole ? Math.Round(number) : Math.Round(number, 6);
        // SetValue converts the double back to the option's own type, so an int option at 3
        // receives 4, not 4.0.
        option.SetValue(number);
    }

    /// <summary>
    /// Pins are drawn as labels only, so a pinned action shows its name but cannot be run from
    /// here.
    /// </summary>
    private void DrawPins(DebugConsoleState state)
    {
        // 22 pixels a row, the same figure y advances by below, plus 6 above and below: three pins
        // make 78.
        float height = (state.Pinned.Count * 22f) + 12f;
        // The box ends where the trigger square begins, leaving the corner that opens the console
        // uncovered.
        var box = new Rect(Screen.Width - 300f - DebugConsole.TriggerSize, 8f, 300f, height);
        Gui.Box(box, "", _pins);
        float y = box.Y + 6f;
        foreach (var option in state.Pinned)
        {
            string text = option.IsAction ? "" : (_texts.TryGetValue(option, out string? shown) ? shown : "");
            Gui.Label(new Rect(box.X + 8f, y, 180f, 22f), option.Label, _row);
            Gui.Label(new Rect(box.X + 190f, y, 104f, 22f), text, _row);
            y += 22f;
        }
    }
}
