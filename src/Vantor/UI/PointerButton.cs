namespace Vantor.UI;

/// <summary>The pointer's buttons.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
