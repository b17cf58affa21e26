namespace Vantor.UI;

/// <summary>
/// A list of text options with one chosen by index. The control shows the chosen option (by default in the text of
/// its child "Label"); a click or a submit opens the list of all options below it (above when there is no room),
/// drawn over everything else, with the chosen one marked. In the open list the pointer highlights an option and a
/// click chooses it; a click anywhere else closes the list. The keyboard works on the selected dropdown: Up and
/// Down step through the options (in the open list they move the highlight), Return or Space open the list and
/// choose the highlighted option, Escape closes the list. <see cref="DisplayTexts"/> can show a text of its own
/// in place of an option's text; <see cref="Options"/> and <see cref="Value"/> stay as they are.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    private readonly List<string> _options = [];
    private int _value;
    private DropdownList? _list;

    public IReadOnlyList<string> Options => _options;

    public Text? CaptionText { get; set; }

    /// <summary>Texts shown in place of the options' own, by option index; an empty or missing entry shows the option's text.</summary>
    public string[] DisplayTexts { get; set; } = [];

    /// <summary>The height of one option in the open list, in pixels; 0 takes the control's own height.</summary>
    public float ItemHeight { get; set; }

    /// <summary>The open list's background and the colours of its options (normal, under the pointer, the chosen one's text).</summary>
    public Color ListColor { get; set; } = new(0.97f, 0.97f, 1f, 0.98f);

    public Color ItemHighlightColor { get; set; } = new(1f, 0.83f, 0.6f, 1f);

    public Color ChosenTextColor { get; set; } = new(0.85f, 0.4f, 0.05f, 1f);

    /// <summary>The index of the chosen option, kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set
        {
            int clamped = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
            if (clamped == _value)
            {
                RefreshCaption();
                return;
            }

            _value = clamped;
            RefreshCaption();
            OnValueChanged.Invoke();
        }
    }

    public UIEvent OnValueChanged { get; } = new();

    /// <summary>Whether the list of options is open.</summary>
    public bool IsExpanded => _list != null;

    /// <summary>The option the open list highlights (the chosen one when it opens), or -1 while it is closed.</summary>
    public int HighlightedIndex => _list?.Highlighted ?? -1;

    /// <summary>The text shown for an option: its display text when it has one, else its own.</summary>
    public string ShownText(int index) =>
        index < DisplayTexts.Length && !string.IsNullOrEmpty(DisplayTexts[index]) ? DisplayTexts[index]
        : index >= 0 && index < _options.Count ? _options[index]
        : string.Empty;

    public void ClearOptions()
    {
        Hide();
        _options.Clear();
        _value = 0;
        RefreshCaption();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Hide();
        _options.AddRange(options);
        RefreshCaption();
    }

    /// <summary>Opens the list of options; nothing while the control is inactive, not interactable or has no options.</summary>
    public void Show()
    {
        if (_list != null || !Interactable || !IsActiveAndEnabled || _options.Count == 0)
        {
            return;
        }

        _list = DropdownList.Open(this);
        Select();
    }

    /// <summary>Closes the list of options, keeping the chosen one.</summary>
    public void Hide()
    {
        if (_list == null)
        {
            return;
        }

        var list = _list;
        _list = null;
        list.Close();
        if (IsActiveAndEnabled)
        {
            Select();
        }
    }

    /// <summary>Chooses the option and closes the list (an open list's click and the keyboard end here).</summary>
    internal void Choose(int index)
    {
        Hide();
        Value = index;
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled)
        {
            Show();
        }
    }

    void ISubmitHandler.OnSubmit(BaseEventData eventData) => Confirm();

    protected override void Awake()
    {
        CaptionText ??= Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        RefreshCaption();
    }

    protected override void Update()
    {
        base.Update();
        // Keys count for an open list, or for a dropdown selected before this frame (not by this frame's keys).
        var events = EventSystem.Current;
        bool listens = _list != null || (IsSelected && events != null && events.SelectedInFrame < Time.FrameCount);
        if (!listens || !Interactable)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Hide();
        }
        else if (Input.GetKeyDown(KeyCode.Space))
        {
            Confirm();
        }
        else if (Input.GetKeyDown(KeyCode.DownArrow))
        {
            Step(1);
        }
        else if (Input.GetKeyDown(KeyCode.UpArrow))
        {
            Step(-1);
        }
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void OnDestroy() => Hide();

    // Return and Space: open the list, or choose what the open list highlights.
    private void Confirm()
    {
        if (_list != null)
        {
            Choose(_list.Highlighted);
        }
        else
        {
            Show();
        }
    }

    private void Step(int direction)
    {
        if (_options.Count == 0)
        {
            return;
        }

        if (_list != null)
        {
            _list.Highlight(Math.Clamp(_list.Highlighted + direction, 0, _options.Count - 1));
        }
        else
        {
            Value = Math.Clamp(_value + direction, 0, _options.Count - 1);
        }
    }

    private void RefreshCaption()
    {
        if (CaptionText != null)
        {
            CaptionText.Value = _value < _options.Count ? ShownText(_value) : string.Empty;
        }
    }
}
