namespace Vantor.UI;

/// <summary>
/// A list of text options with one chosen by index. A click moves to the next option (wrapping round); the chosen
/// option's text is shown by the <see cref="CaptionText"/>, by default the text of the child "Label".
/// </summary>
public sealed class Dropdown : Behaviour, IPointerClickHandler
{
    private readonly List<string> _options = [];
    private int _value;

    public IReadOnlyList<string> Options => _options;

    public Text? CaptionText { get; set; }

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

    protected override void Awake()
    {
        CaptionText ??= Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        RefreshCaption();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshCaption();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.AddRange(options);
        RefreshCaption();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && _options.Count > 0)
        {
            Value = (_value + 1) % _options.Count;
        }
    }

    private void RefreshCaption()
    {
        if (CaptionText != null)
        {
            CaptionText.Value = _value < _options.Count ? _options[_value] : string.Empty;
        }
    }
}
