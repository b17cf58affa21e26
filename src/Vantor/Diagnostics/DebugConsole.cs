namespace Vantor.Diagnostics;

/// <summary>
/// The in-game debug console: a panel drawn in the GUI pass that lists the entries of options containers (see
/// <see cref="AddOptionContainer"/>) by category, edits their values through their setters and shows them through
/// their getters, and runs their actions. <see cref="ToggleKey"/> opens and closes it, and so does a press in the
/// screen's top-right corner (<see cref="TriggerSize"/> pixels square) while the trigger is enabled. While it is
/// closed, pinned entries show in a small box in that corner. Whether a program includes it is the program's
/// choice; <see cref="Init"/> makes it. Main thread only.
/// </summary>
public static class DebugConsole
{
    public const KeyCode ToggleKey = KeyCode.BackQuote;

    /// <summary>The side of the corner square that opens the console, in pixels.</summary>
    public const float TriggerSize = 64f;

    private static DebugConsoleState State => Engine.Current.GetSubsystem<DebugConsoleState>();

    /// <summary>Whether <see cref="Init"/> has made the console in this engine.</summary>
    public static bool IsInitialised => EngineObject.IsAlive(State.View);

    public static bool IsOpen => State.IsOpen;

    /// <summary>Whether the key and the corner open the console.</summary>
    public static bool TriggerEnabled
    {
        get => State.TriggerEnabled;
        set => State.TriggerEnabled = value;
    }

    /// <summary>Every entry, in the order it was added.</summary>
    public static IReadOnlyList<ConsoleOption> Options => State.Options;

    /// <summary>The categories, in the order their first entry came.</summary>
    public static IReadOnlyList<string> Categories => State.Categories;

    public static IReadOnlyList<ConsoleOption> PinnedOptions => State.Pinned;

    /// <summary>Makes the console (once per engine): its scene object "DebugConsole", which survives scene loads.</summary>
    public static void Init()
    {
        var state = State;
        if (EngineObject.IsAlive(state.View))
        {
            return;
        }

        var view = new SceneObject("DebugConsole");
        SceneObject.DontDestroyOnLoad(view);
        view.AddComponent<DebugConsoleView>();
        state.View = view;
    }

    public static void Open()
    {
        State.IsOpen = true;
        State.Version++;
    }

    public static void Close() => State.IsOpen = false;

    /// <summary>Adds the options and actions of <paramref name="container"/>; a container already added is skipped.</summary>
    public static void AddOptionContainer(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var state = State;
        if (state.ByContainer.ContainsKey(container))
        {
            return;
        }

        var options = ConsoleOptionReader.Read(container);
        state.ByContainer.Add(container, options);
        foreach (var option in options)
        {
            state.Add(option);
        }
    }

    /// <summary>Takes away the entries that <paramref name="container"/> added.</summary>
    public static void RemoveOptionContainer(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var state = State;
        if (state.ByContainer.Remove(container, out var options))
        {
            foreach (var option in options)
            {
                state.Remove(option);
            }
        }
    }

    /// <summary>Adds one entry made in code (a read-only figure, say).</summary>
    public static void AddOption(ConsoleOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        if (!State.Options.Contains(option))
        {
            State.Add(option);
        }
    }

    public static void RemoveOption(ConsoleOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        State.Remove(option);
    }

    /// <summary>The first entry with this label, or null.</summary>
    public static ConsoleOption? FindOption(string label)
    {
        foreach (var option in State.Options)
        {
            if (option.Label == label)
            {
                return option;
            }
        }

        return null;
    }

    /// <summary>Pins an entry: it shows while the console is closed too. Pinning twice keeps one pin.</summary>
    public static void PinOption(ConsoleOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        var state = State;
        if (state.Options.Contains(option) && !state.Pinned.Contains(option))
        {
            state.Pinned.Add(option);
            state.Version++;
        }
    }

    public static void UnpinOption(ConsoleOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        if (State.Pinned.Remove(option))
        {
            State.Version++;
        }
    }

    public static bool IsPinned(ConsoleOption option) => State.Pinned.Contains(option);

    /// <summary>Tells the console that an entry's value changed, so that it is read again before the next draw.</summary>
    public static void NotifyValueChanged(ConsoleOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        State.Version++;
    }

    /// <summary>Forgets every entry and pin and closes (for a new start of the program's scripts and for tests).</summary>
    public static void Reset()
    {
        var state = State;
        state.Options.Clear();
        state.Pinned.Clear();
        state.ByContainer.Clear();
        state.Categories.Clear();
        state.IsOpen = false;
        state.TriggerEnabled = true;
        state.Version++;
    }
}
