namespace Vantor;

/// <summary>The pointer's relation to a GUI element when it was drawn.</summary>
public enum GuiControlState
{
    Normal,
    Hover,
    Active,
}
