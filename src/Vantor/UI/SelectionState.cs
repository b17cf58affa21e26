namespace Vantor.UI;

/// <summary>What a control shows of its state.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
