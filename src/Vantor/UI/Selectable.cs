namespace Vantor.UI;

/// <summary>
/// Base of the UI controls a person works with (buttons, dropdowns): shows its state by tinting its target graphic
/// (the graphic on its own object unless set) with the colour of the state: normal, highlighted (the pointer is
/// over it), pressed (pressed on it and still over it), selected (the event system's selection, which the keyboard
/// works on) or disabled (not interactable). The tint multiplies the graphic's own colour.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private SelectionState _shown = SelectionState.Normal;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _interactable = true;

    /// <summary>Whether the control reacts to the pointer and the keyboard.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ShowState();
        }
    }

    /// <summary>The graphic that shows the state; null means the graphic on the control's own object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = new(1f, 1f, 1f, 1f);

    public Color HighlightedColor { get; set; } = new(1.2f, 1.2f, 1.2f, 1f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color SelectedColor { get; set; } = new(1.06f, 1.06f, 1.06f, 1f);

    public Color DisabledColor { get; set; } = new(0.62f, 0.62f, 0.62f, 0.6f);

    /// <summary>The state the control shows now.</summary>
    public SelectionState State => _shown;

    /// <summary>Whether the control is the event system's selection.</summary>
    public bool IsSelected => EventSystem.Current?.CurrentSelectedObject == SceneObject;

    /// <summary>Makes the control the event system's selection, so the keyboard works on it.</summary>
    public void Select() => EventSystem.Current?.SetSelectedObject(SceneObject);

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ShowState();
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ShowState();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        _pointerDown = true;
        ShowState();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        ShowState();
    }

    protected override void OnEnable() => ShowState();

    // The pointer's events stop reaching a control that is switched off: it starts afresh when it comes back.
    protected override void OnDisable()
    {
        _pointerInside = false;
        _pointerDown = false;
        Show(SelectionState.Normal);
    }

    // The selection changes without an event to the control, so it is looked at every frame.
    protected override void Update() => ShowState();

    /// <summary>Shows the state the control is in now.</summary>
    protected void ShowState()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        Show(!_interactable ? SelectionState.Disabled
            : _pointerDown && _pointerInside ? SelectionState.Pressed
            : _pointerInside ? SelectionState.Highlighted
            : IsSelected ? SelectionState.Selected
            : SelectionState.Normal);
    }

    private void Show(SelectionState state)
    {
        var graphic = IsAlive(TargetGraphic) ? TargetGraphic : SceneObject.GetComponent<Graphic>();
        _shown = state;
        if (graphic != null)
        {
            graphic.Tint = state switch
            {
                SelectionState.Highlighted => HighlightedColor,
                SelectionState.Pressed => PressedColor,
                SelectionState.Selected => SelectedColor,
                SelectionState.Disabled => DisabledColor,
                _ => NormalColor,
            };
        }
    }
}
